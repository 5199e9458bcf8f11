using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Short messages of the in-match display ("ALLEYOOP!" over a lob, "3 POINT" over a three).</summary>
public static class UINotification
{
    /// <summary>The last message shown, with where it was shown.</summary>
    public static string lastMessage { get; private set; } = "";
    public static Vector3 lastPosition { get; private set; }

    static UINotification() => World.Resetting += () => { lastMessage = ""; lastPosition = default; };

    /// <summary>Shows <paramref name="message"/> over a court position (the in-match display draws it).</summary>
    public static void PopupInform(string message, Vector3 worldPos)
    {
        lastMessage = message;
        lastPosition = worldPos;
        Log.Info("popup {0} at {1}", message, worldPos);
    }

    /// <summary>Shows a bonus message (a good touch, an open shot, a three) over a court position, with the sound "bonus".</summary>
    public static void PopupBonus(string message, Vector3 worldPos)
    {
        lastMessage = message;
        lastPosition = worldPos;
        Log.Info("bonus {0} at {1}", message, worldPos);
        Sound.Play("bonus");
    }

    /// <summary>A centred message for <paramref name="duration"/> seconds ("END OF THE MATCH"); already localised by the caller.</summary>
    public static void ScreenInform(string message, float duration)
    {
        lastMessage = message;
        lastPosition = default;
        Log.Info("screen {0} for {1}s", message, duration);
    }
}
