using System.Runtime;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Lets the costume items' pixels (packed or decoded), the generator's images and the uniform working texture go
/// when no more uniforms are coming: at the end of a frame that painted a batch of them (a tip-off paints its ten
/// at once), else once none has been painted for <see cref="IDLE_FRAMES"/> frames (an editor paints one per change
/// and keeps them while it is used). A batch's worn textures then go up to the GPU there and then, a few at a time
/// with their CPU copies given back in between, instead of all together in the next drawn frame. Items are read
/// from their files again when next painted. Made by the first uniform painted in a world; idle (disabled) in between.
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

    static CostumeMemory() => World.Resetting += () =>
    {
        batch.Clear();
        paintedSinceLate = 0;
    };

    /// <summary>Worn textures painted since the last end of frame, uploaded together after a batch.</summary>
    static readonly List<Texture2D> batch = new();

    /// <summary>Uniforms uploaded between two collections when a batch goes to the GPU.</summary>
    const int UPLOADS_PER_COLLECTION = 3;

    /// <summary>Notes that <paramref name="worn"/> was painted this frame (the release waits for the painting to stop).</summary>
    public static void Painted(Texture2D worn)
    {
        lastPainted = Time.frameCount;
        paintedSinceLate++;
        if (!batch.Contains(worn)) batch.Add(worn);
        if (!Component.Exists(instance)) instance = new SceneObject("Costume Memory").AddComponent<CostumeMemory>();
        else if (!instance!.enabled) instance.enabled = true;
    }

    protected override void LateUpdate()
    {
        bool isBatch = paintedSinceLate >= BATCH;
        paintedSinceLate = 0;
        if (!isBatch)
        {
            batch.Clear(); // drawn (and uploaded) as usual
            return;
        }
        enabled = false;
        Release();
        // Up they go now, a few at a time with their CPU copies given back in between: drawn as usual, all ten
        // would sit on the GPU and in the managed heap together until the next frame's collection.
        for (int i = 0; i < batch.Count; i++)
        {
            TextureUploads.UploadNow(batch[i]);
            if (i % UPLOADS_PER_COLLECTION == UPLOADS_PER_COLLECTION - 1 || i == batch.Count - 1) Collect();
        }
        batch.Clear();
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
        long freed = CostumeItem.UnloadDecoded() + CharacterTextureGenerator.UnloadDecoded() + TextureUtility.ForgetPacked()
            + UniformTextures.ReleaseScratch();
        if (freed >= COLLECT_ABOVE) Collect();
        return freed;
    }

    static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
