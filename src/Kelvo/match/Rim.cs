using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One basket: its net (a cloth kicked by the ball on a goal), its dunk effect and its swish. The near basket
/// fades out as the ball moves away from it, so that the basket closest to the camera does not hide the play.
/// Goals are not detected here: the shot flight calls <see cref="OnGoalIn(bool)"/> when its trajectory says so.
/// </summary>
public class Rim : Component
{
    /// <summary>Distance from the near rim (horizontal) at which the ball has faded it out completely, metres.</summary>
    public const float FADE_DISTANCE = 10f;

    /// <summary>The net.</summary>
    public Cloth? cloth;
    /// <summary>The rim's material; its "_Color" alpha fades the near rim.</summary>
    public Material material = new();
    /// <summary>Other parts of the basket (backboard, net, post) whose alpha follows the rim's.</summary>
    public readonly List<Material> fadeWith = new();
    public AudioSource? netAudioSource;
    /// <summary>The swish.</summary>
    public AudioEvent? netAudio;
    /// <summary>Played on dunks (may be absent).</summary>
    public ParticleSystem? particle;

    // The net's reaction to a goal runs as one of a few reusable runs; a newer goal ends the older run at its next step.
    readonly List<NetRun> netRuns = new(2);
    int netRun;
    Stage? parentStage;
    readonly List<bool> authoredBlend = new();
    float alpha = 1f;

    static readonly WaitForSeconds kickTime = new(0.1f);
    static readonly WaitForSeconds settleTime = new(0.1f);
    static readonly WaitForSeconds dropTime = new(1f);
    static readonly Vector3 netDrop = new(0f, -10f, 0f);

    public static Rim? near => Stage.Instance?.rimNear;
    public static Rim? far => Stage.Instance?.rimFar;

    Stage? stage => Component.Exists(parentStage) ? parentStage : Stage.Instance;
    public bool isNear { get { var s = stage; return s != null && s.rimNear == this; } }
    public bool isFar { get { var s = stage; return s != null && s.rimFar == this; } }
    public Vector3 pos => transform.position;

    /// <summary>The basket <paramref name="team"/> defends: near for HOME, far otherwise.</summary>
    public static Rim? Get(MatchTeam team) => team == MatchTeam.HOME ? near : far;

    public static Rim? Get(Court court) => court == Court.NEAR ? near : far;

    protected override void Awake()
    {
        parentStage = GetComponentInParent<Stage>();
        // Two: a put-back into a net still swinging from the last goal finds its run ready too.
        netRuns.Add(new NetRun(this));
        netRuns.Add(new NetRun(this));
    }

    /// <summary>The net reaction to a goal, kicked by the ball's current velocity.</summary>
    public void OnGoalIn(bool dunk)
    {
        var b = Ball.Instance;
        OnGoalIn(dunk, b != null ? b.velocity : Vector3.Zero);
    }

    /// <summary>The net reaction to a goal with a given ball velocity.</summary>
    public void OnGoalIn(bool dunk, Vector3 ballVelocity)
    {
        netRun++; // the run under way, if any, ends without another step
        StartPooledRoutine(FreeNetRun().Begin(ballVelocity, netRun));
        if (dunk && Component.Exists(particle)) particle!.Play();
        if (UserData.sfx) PlayNet();
    }

    void PlayNet()
    {
        if (netAudio != null && Component.Exists(netAudioSource)) netAudio.Play(netAudioSource!);
    }

    NetRun FreeNetRun()
    {
        for (int i = 0; i < netRuns.Count; i++)
            if (!netRuns[i].busy) return netRuns[i];
        var r = new NetRun(this);
        netRuns.Add(r);
        return r;
    }

    /// <summary>Kick the net with the ball, let it settle, drop it, then let it hang freely.</summary>
    sealed class NetRun(Rim rim) : IEnumerator
    {
        int step, run;
        Vector3 v;
        public bool busy;

        public NetRun Begin(Vector3 ballVelocity, int run)
        {
            v = ballVelocity;
            this.run = run;
            step = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            Current = null;
            if (rim.netRun != run) { busy = false; return false; }
            switch (step++)
            {
                case 0: busy = true; rim.SetNetAcceleration(-15f * v + netDrop); Current = kickTime; return true;
                case 1: rim.SetNetAcceleration(Vector3.Zero); Current = settleTime; return true;
                case 2: rim.SetNetAcceleration(netDrop); Current = dropTime; return true;
                case 3: rim.SetNetAcceleration(Vector3.Zero); break;
            }
            busy = false;
            return false;
        }

        public void Reset() => step = 0;
    }

    void SetNetAcceleration(Vector3 a)
    {
        if (Component.Exists(cloth)) cloth!.externalAcceleration = a;
    }

    protected override void FixedUpdate()
    {
        if (!isNear) return;
        var b = Ball.Instance;
        if (b == null) return;
        SetAlpha(Mathf.InverseLerp(FADE_DISTANCE, 0f, VectorEx.HorDist(pos, b.transform.position)));
    }

    protected override void OnDisable()
    {
        SetAlpha(1f);
        // Going inactive ends the net routine wherever it was: let the net hang freely when it comes back.
        if (!sceneObject.activeInHierarchy)
        {
            SetNetAcceleration(Vector3.Zero);
            for (int i = 0; i < netRuns.Count; i++) netRuns[i].busy = false;
        }
    }

    /// <summary>The current opacity of the basket (1 opaque, 0 invisible).</summary>
    public float fadeAlpha => alpha;

    void SetAlpha(float a)
    {
        alpha = a;
        if (authoredBlend.Count != fadeWith.Count + 1)
        {
            // Remember which surfaces blend anyway (the net); the others blend only while see-through.
            authoredBlend.Clear();
            authoredBlend.Add(material.transparent);
            for (int i = 0; i < fadeWith.Count; i++) authoredBlend.Add(fadeWith[i] != null && fadeWith[i].transparent);
        }
        Fade(material, a, authoredBlend[0]);
        for (int i = 0; i < fadeWith.Count; i++) Fade(fadeWith[i], a, authoredBlend[i + 1]);
    }

    static void Fade(Material? m, float a, bool alwaysBlends)
    {
        if (m == null) return;
        m.SetColor("_Color", m.GetColor("_Color").WithAlpha(a));
        m.transparent = alwaysBlends || a < 0.999f;
    }
}
