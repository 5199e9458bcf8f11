using Kelvo.Engine;

namespace Kelvo;

/// <summary>Shows "v " and the application's version on the label of its object whenever enabled.</summary>
public sealed class VersionDisplay : Component
{
    public static string ApplicationVersion =>
        typeof(VersionDisplay).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    protected override void OnEnable()
    {
        var label = GetComponent<ITextDisplay>();
        if (label != null) label.text = "v " + ApplicationVersion;
    }
}
