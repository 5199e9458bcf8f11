using System.Runtime;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Lets the decoded costume items, the generator's images and the uniform working texture go when no more uniforms
/// are coming: at the end of a frame that painted a batch of them (a tip-off paints its ten at once, before the
/// renderer uploads them, so the two never take memory together), else once none has been painted for
/// <see cref="IDLE_FRAMES"/> frames (an editor paints one per change and keeps the items decoded while it is used).
/// Items decode again from their files when next painted (their mask runs are kept). Made by the first uniform
/// painted in a world; idle (disabled) in between.
/// </summary>
public sealed class CostumeMemory : Component
{
    /// <summary>Frames without a new uniform before the pixels go (about a second and a half).</summary>
    public const int IDLE_FRAMES = 90;

    /// <summary>
    /// A release that frees at least this much gives the memory back at once: a full, compacting, aggressive
    /// collection (a forced one keeps the emptied regions committed, and a steady frame never asks for them).
    /// </summary>
    const long COLLECT_ABOVE = 4 << 20;

    /// <summary>Uniforms painted in one frame that count as a batch (let go at the frame's end).</summary>
    public const int BATCH = 3;

    static CostumeMemory? instance;
    static int lastPainted, paintedSinceLate;

    /// <summary>Notes that a uniform was painted this frame (the release waits for the painting to stop).</summary>
    public static void Painted()
    {
        lastPainted = Time.frameCount;
        paintedSinceLate++;
        if (!Component.Exists(instance)) instance = new SceneObject("Costume Memory").AddComponent<CostumeMemory>();
        else if (!instance!.enabled) instance.enabled = true;
    }

    protected override void LateUpdate()
    {
        bool batch = paintedSinceLate >= BATCH;
        paintedSinceLate = 0;
        if (!batch) return;
        enabled = false;
        Release();
    }

    protected override void Update()
    {
        if (Time.frameCount - lastPainted < IDLE_FRAMES) return;
        enabled = false;
        Release();
    }

    /// <summary>Lets the pixels go now; the bytes freed.</summary>
    public static long Release()
    {
        long freed = CostumeItem.UnloadDecoded() + CharacterTextureGenerator.UnloadDecoded() + UniformTextures.ReleaseScratch();
        if (freed >= COLLECT_ABOVE)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        return freed;
    }
}
