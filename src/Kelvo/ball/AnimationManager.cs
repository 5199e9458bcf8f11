namespace Kelvo;

/// <summary>
/// The store of authored shot trajectories, touched at start-up so the first shot will not wait. It holds no
/// trajectories yet: the shot flight fills it.
/// </summary>
public partial class AnimationManager
{
    static AnimationManager? instance;
    public static AnimationManager Instance => instance ??= new AnimationManager();
    public static void Touch() => _ = Instance;
}
