using Kelvo.Engine;

namespace GOBT;

/// <summary>Whether a message must find a receiver (a missing one is logged as an error) or not.</summary>
public enum SendMessageOptions { REQUIRE_RECEIVER = 0, DONT_REQUIRE_RECEIVER = 1 }

/// <summary>Waits a time (with a random variation) and then finishes; with the default -1 it never finishes.</summary>
public class Wait : Node
{
    public float waitTime = -1f;
    public float waitTimeVariation;
    [RuntimeState] public float variatedWaitTime;
    public bool resultOnFinished = true;

    Result Finished => resultOnFinished ? Result.SUCCEEDED : Result.FAILED;

    protected override Result OnEnableNode()
    {
        if (waitTime > 0f) variatedWaitTime = MathF.Max(0f, Rand.Range(waitTime - waitTimeVariation, waitTime + waitTimeVariation));
        if (waitTime <= 0f) return Result.RUNNING;
        return variatedWaitTime < elapsedTime ? Finished : Result.RUNNING;
    }

    protected override Result UpdateNode(float deltaTime)
    {
        if (waitTime <= 0f) return Result.RUNNING;
        return variatedWaitTime < elapsedTime ? Finished : Result.RUNNING;
    }
}

/// <summary>Sends a named message to the components of its object (and, with <see cref="upwards"/>, its ancestors) and succeeds.</summary>
public class MessageNode : Node
{
    public bool upwards;
    public string message = "";
    public SendMessageOptions options = SendMessageOptions.REQUIRE_RECEIVER;

    protected override Result OnEnableNode()
    {
        bool require = options == SendMessageOptions.REQUIRE_RECEIVER;
        if (upwards) sceneObject.SendMessageUpwards(message, null, require);
        else sceneObject.SendMessage(message, null, require);
        return Result.SUCCEEDED;
    }
}
