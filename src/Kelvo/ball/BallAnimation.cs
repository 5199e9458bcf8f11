namespace Kelvo;

/// <summary>An authored ball flight and its named events ("goalin", "rim_collision" …).</summary>
public partial class BallAnimation
{
    public sealed class Event
    {
        public string name = "";
        public float time;
        public override string ToString() => $"{name}@{time:0.00}";
    }
}
