using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The painted audience: a flip-book of frames stacked vertically on one texture sheet, played by named
/// frame ranges ("Idle", "Cheers"). The material's "_MainTex" offset picks the frame. After a goal the crowd
/// applauds and cheers for five seconds.
/// </summary>
public class Crowd : Singleton<Crowd>
{
    public const string IDLE = "Idle";
    public const string CHEERS = "Cheers";
    public const float CHEER_DURATION = 5f;

    /// <summary>A named, inclusive frame range played at <see cref="fps"/> frames per second.</summary>
    public sealed class Animation
    {
        public string name = "";
        public float fps = 3f;
        public int start;
        public int end;
    }

    /// <summary>The crowd's material, shared by every stand.</summary>
    public Material material = new();
    /// <summary>Frames stacked vertically on the sheet.</summary>
    public int totalFrames = 8;
    public List<Animation> animations = new();
    /// <summary>Name of the playing animation.</summary>
    public string curAnim = IDLE;
    /// <summary>Next frame to show.</summary>
    public int curFrame;
    /// <summary>Applause after a goal.</summary>
    public AudioSource? applAudio;
    /// <summary>Groan after a missed shot hits the rim (played by the shot flight).</summary>
    public AudioSource? missAudio;
    /// <summary>Seconds since the last frame change.</summary>
    public float elapsedFromLastFrame;

    static readonly WaitForSeconds cheerTime = new(CHEER_DURATION);

    Animation? Find(string name)
    {
        for (int i = 0; i < animations.Count; i++)
            if (animations[i].name == name) return animations[i];
        return null;
    }

    protected override void FixedUpdate()
    {
        var anim = Find(curAnim);
        if (anim == null) return;
        if (elapsedFromLastFrame >= 1f / anim.fps)
        {
            if (curFrame > anim.end) curFrame = anim.start;
            curFrame = Mathf.Clamp(curFrame, anim.start, anim.end);
            SetOffsetY((float)(totalFrames - curFrame) / totalFrames);
            elapsedFromLastFrame = 0f;
            curFrame++;
        }
        elapsedFromLastFrame += Time.fixedDeltaTime;
    }

    protected override void OnDisable()
    {
        SetOffsetY(0f);
        // Going inactive ends every cheer routine before its five seconds: nobody else would set "Idle" again.
        if (!sceneObject.activeInHierarchy && curAnim == CHEERS) curAnim = IDLE;
        if (!sceneObject.activeInHierarchy)
            for (int i = 0; i < cheers.Count; i++) cheers[i].busy = false;
    }

    void SetOffsetY(float y)
    {
        var o = material.mainTextureOffset;
        material.mainTextureOffset = new System.Numerics.Vector2(o.X, y);
    }

    /// <summary>Applause and five seconds of cheering; a second goal meanwhile starts a second cheer.</summary>
    public void OnGoalIn() => StartPooledRoutine(FreeCheer().Begin());

    // Cheers are kept and reused (one per goal still cheering), so a goal allocates nothing.
    readonly List<Cheer> cheers = new(PREPARED_CHEERS + 1);

    // Cheers are made with the crowd, enough for goals five seconds apart or closer, not at a goal.
    const int PREPARED_CHEERS = 3;

    public Crowd()
    {
        for (int i = 0; i < PREPARED_CHEERS; i++) cheers.Add(new Cheer(this));
    }

    Cheer FreeCheer()
    {
        for (int i = 0; i < cheers.Count; i++)
            if (!cheers[i].busy) return cheers[i];
        var c = new Cheer(this);
        cheers.Add(c);
        return c;
    }

    sealed class Cheer(Crowd crowd) : IEnumerator
    {
        int step;
        public bool busy;

        public Cheer Begin()
        {
            step = 0;
            busy = true;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            Current = null;
            switch (step++)
            {
                case 0:
                    if (UserData.sfx && Component.Exists(crowd.applAudio)) crowd.applAudio!.Play();
                    crowd.curAnim = CHEERS;
                    Current = cheerTime;
                    return true;
                case 1:
                    crowd.curAnim = IDLE;
                    break;
            }
            busy = false;
            return false;
        }

        public void Reset() => step = 0;
    }
}
