using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The start-up loader: reads what the first screens need (texts, the league, the shot recordings, the camera
/// settings), one piece a frame, then loads the scene "Main" in the background; the bar follows the progress.
/// </summary>
public sealed class UIStartup : Component
{
    public const string SCENE = "Main";
    /// <summary>Share of the bar for the reading before the scene load starts.</summary>
    const float WARM_SHARE = 0.6f;

    public Image? progress;
    public SceneLoad? asyncLoad;
    int step;

    static readonly Action[] steps =
    {
        () => { if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE); },
        () => _ = CharacterDatabase.Instance,
        AnimationManager.Touch,
        () => _ = CameraRigData.Load(),
    };

    protected override void Update()
    {
        if (asyncLoad == null)
        {
            if (step < steps.Length)
            {
                try { steps[step](); }
                catch (Exception e) { Log.Error("{0} while starting up: {1}", e.GetType().Name, e.Message); }
                step++;
                SetFill(WARM_SHARE * step / steps.Length);
                return;
            }
            asyncLoad = SceneManager.LoadSceneAsync(SCENE);
            if (asyncLoad == null) return;
        }
        SetFill(WARM_SHARE + (1f - WARM_SHARE) * asyncLoad.progress);
    }

    void SetFill(float v)
    {
        if (progress != null) progress.fillAmount = v;
    }
}
