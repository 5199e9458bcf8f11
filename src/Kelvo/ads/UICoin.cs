using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The coin display (one in the interface): its label shows the balance; when the balance changed since it
/// was last shown, the label pulses ("CoinAnim") and the sound "coin" plays.
/// </summary>
public sealed class UICoin : Component
{
    public const string ANIMATION = "CoinAnim";
    const float PULSE_SECONDS = 0.45f, PULSE_SCALE = 1.35f;

    static UICoin? instance;

    public ITextDisplay? text;
    public int lastCoin;
    /// <summary>Times the change animation started (for the interface's animator and for tests).</summary>
    public int animations { get; private set; }
    Routine? pulse;
    bool started;

    static UICoin() => World.Resetting += () => instance = null;

    /// <summary>Refreshes the coin display, when there is one.</summary>
    public static void Refresh()
    {
        if (Component.Exists(instance)) instance!.UpdateUI();
    }

    protected override void Awake()
    {
        if (!Component.Exists(instance)) instance = this;
        text ??= GetComponent<ITextDisplay>();
    }

    protected override void Start()
    {
        lastCoin = UserData.coin;
        started = true;
        UpdateUI();
    }

    protected override void OnEnable()
    {
        if (started) UpdateUI();
    }

    /// <summary>Shows the balance; animates when it changed.</summary>
    public void UpdateUI()
    {
        int coin = UserData.coin;
        if (text != null) text.text = coin.ToString(CultureInfo.InvariantCulture);
        if (coin == lastCoin) return;
        lastCoin = coin;
        animations++;
        Sound.Play("coin");
        if (sceneObject.activeInHierarchy)
        {
            StopRoutine(pulse);
            pulse = StartRoutine(Pulse());
        }
    }

    IEnumerator Pulse()
    {
        var t = transform;
        float start = Time.unscaledTime;
        while (true)
        {
            float k = (Time.unscaledTime - start) / PULSE_SECONDS;
            if (k >= 1f) break;
            float s = 1f + (PULSE_SCALE - 1f) * MathF.Sin(k * MathF.PI);
            t.localScale = new Vector3(s, s, s);
            yield return null;
        }
        t.localScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
