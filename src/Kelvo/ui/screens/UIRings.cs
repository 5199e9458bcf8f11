/*
 * Writes the number of championships into a localized message and tops up the row of ring copies
 * to match, each time the page is enabled.
 */
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The trophy page ("rings"): "{0} RINGS" and one ring per championship won.</summary>
public sealed class UIRings : Component
{
    public const string PAGE = "rings";

    public Transform? ringsRoot;
    public SceneObject? ringOriginal;
    public Text? message;
    public readonly List<SceneObject> rings = new();

    protected override void OnEnable()
    {
        int n = UserData.numRings;
        if (message != null)
        {
            var m = LocalizationManager.Instance;
            string format = m != null ? m.GetLocalizedText("{0} RINGS") : "{0} RINGS";
            message.text = string.Format(CultureInfo.InvariantCulture, format, n);
        }
        if (ringOriginal == null || ringsRoot == null) return;
        // Rings from earlier visits stay in the list, so going from 2 to 3 adds one copy; a lower
        // count removes none.
        while (rings.Count < n)
        {
            var r = SceneObject.Instantiate(ringOriginal, ringsRoot);
            r.SetActive(true);
            rings.Add(r);
        }
    }
}
