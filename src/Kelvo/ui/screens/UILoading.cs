using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The loading page ("loading") shown while a match is set up: a bar, "LOADING 30%", and one how-to-play card
/// drawn at random each time the page is shown.
/// </summary>
public sealed class UILoading : Component
{
    public const string PAGE = "loading";

    public Slider? slider;
    public Text? text;
    public Transform? howToRoot;
    public readonly List<SceneObject> howToList = new();
    public SceneObject? howTo;
    bool collected;
    // The cards draw from a stream of their own, so the match's stream is the same whichever card shows.
    readonly RandomStream cards = new(RandomStream.Derive(Rand.CurrentSeed, 0x10AD));

    static readonly string[] percents = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static UILoading? Instance => UISingleton<UILoading>.Instance;

    /// <summary>0..1: sets the bar and the label "{LOADING} {percent}%".</summary>
    public float progress
    {
        get => slider != null ? slider.value : 0f;
        set
        {
            if (slider != null) slider.value = value;
            float v = slider != null ? slider.value : value;
            int pct = (int)(v * 100f);
            var m = LocalizationManager.Instance;
            string loading = m != null ? m.GetLocalizedText("LOADING") : "LOADING";
            if (text != null) text.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}%", loading, pct >= 0 && pct <= 100 ? percents[pct] : pct.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Start() => Collect();

    void Collect()
    {
        if (collected || howToRoot == null) return;
        collected = true;
        var kids = howToRoot.children;
        for (int i = 0; i < kids.Count; i++) howToList.Add(kids[i].sceneObject);
        howToRoot.sceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        Collect();
        if (SceneObject.Exists(howTo)) SceneObject.Destroy(howTo!);
        howTo = null;
        if (howToList.Count == 0) return;
        int pick = cards.Range(0, howToList.Count);
        howTo = SceneObject.Instantiate(howToList[pick], transform);
        howTo.transform.localPosition = Vector3.Zero;
        var rt = howTo.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new Vector2(0f, 40f);
        howTo.SetActive(true);
    }
}
