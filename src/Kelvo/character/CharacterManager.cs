using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The match's registry of players, beneath the match manager: creates players from the "Character" template,
/// keeps the list every loop and finder uses, remembers the user and the next user, and once per frame finds
/// which players are near each other (the motors' neighbour lists) and which touch (collision events).
/// </summary>
public sealed class CharacterManager : GMSingleton<CharacterManager>
{
    public override int executionOrder => ExecutionOrder.REGISTRY;

    /// <summary>Extra distance beyond both radii within which two players count as neighbours, metres.</summary>
    public const float NEARBY_MARGIN = 1.0f;

    /// <summary>The brain template an AI driver gets when <see cref="Create"/> is given none.</summary>
    public string? defaultBrainTemplate;

    List<Character>? _players;
    /// <summary>The player the person steers. Kept after its player is destroyed (then it counts as absent).</summary>
    public Character? user;
    /// <summary>The aimed pass receiver. Kept after its player is destroyed (then it counts as absent).</summary>
    public Character? nextUser;

    static Character? _referee;

    static CharacterManager() => World.Resetting += () => _referee = null;

    /// <summary>Makes <paramref name="character"/> the referee (the referee's template does it); he is never listed among the players.</summary>
    public static void SetReferee(Character? character) => _referee = character;

    // Per-frame scratch of the pair test, grown when the list grows.
    Vector3[] pairPos = new Vector3[16];
    float[] pairRadius = new float[16];
    Character?[] pairChar = new Character?[16];

    public static Character? referee
    {
        get
        {
            var r = _referee;
            return Component.Exists(r) ? r : null;
        }
    }

    /// <summary>The players in match order. The first read lists the characters already in the scene, except the referee.</summary>
    public List<Character> players
    {
        get
        {
            if (_players != null) return _players;
            _players = new List<Character>(10);
            var found = World.FindObjectsOfType<Character>();
            var r = referee;
            foreach (var c in found)
                if (c != r && !c.IsDestroyed) _players.Add(c);
            return _players;
        }
    }

    public Ball? ball => Ball.Instance;

    /// <summary>A new player of <paramref name="matchTeam"/> playing roster record <paramref name="charID"/>, named like "HOME_PG".</summary>
    public Character? Create(int charID, MatchTeam matchTeam, AIControl.Difficulty difficulty, string? brainTemplate = null)
    {
        // Read the list first: its first read lists the characters already in the scene, and the new one
        // must not be found there and then appended a second time.
        var list = players;
        var obj = Templates.Instantiate("Character");
        var c = obj?.GetComponent<Character>();
        if (obj == null || c == null)
        {
            Log.Warning("can't create character {0}: the \"Character\" template has no character", charID);
            if (obj != null) SceneObject.Destroy(obj);
            return null;
        }
        // Set before the body model starts, so it scales and dresses itself from the record.
        c.charID = charID;
        c.matchTeam = matchTeam;
        obj.name = string.Format("{0}_{1}", matchTeam, c.position);
        var ai = c.aiControl;
        if (ai != null) ai.Init(brainTemplate ?? defaultBrainTemplate, difficulty);
        list.Add(c);
        Announce(c);
        return c;
    }

    /// <summary>Tells the court awareness and then the scoreboard of a new listed player.</summary>
    static void Announce(Character c)
    {
        Radar.Instance?.OnCharacterCreated(c);
        Scoreboard.Instance?.OnCharacterCreated(c);
    }

    public void Destroy(Character? character)
    {
        if (character is null) return;
        players.Remove(character);
        if (!character.IsDestroyed)
        {
            DropBall(character);
            SceneObject.Destroy(character.sceneObject);
        }
    }

    // A held ball hangs from its owner's hand: let it go before the owner disappears, or it goes with him.
    static void DropBall(Character c)
    {
        if (c.ownBall) Ball.Instance?.StartFree();
    }

    /// <summary>Destroys every listed player and empties the list; the user and next user are kept (they now count as absent).</summary>
    public void DestroyAllPlayers()
    {
        var list = players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Component.Exists(c)) continue;
            DropBall(c);
            SceneObject.Destroy(c.sceneObject);
        }
        list.Clear();
    }

    /// <summary>
    /// The old user (when there is one still in play) gets <paramref name="oldUserControl"/>, then
    /// <paramref name="newUser"/> becomes the user and gets <paramref name="newUserControl"/>.
    /// </summary>
    public void ChangeUser(Character? newUser, Character.ControlType newUserControl, Character.ControlType oldUserControl)
    {
        if (Component.Exists(user)) user!.controlType = oldUserControl;
        user = newUser;
        if (Component.Exists(newUser)) newUser!.controlType = newUserControl;
    }

    /// <summary>Ball-state changes reach the manager between the match state and the players; nothing to do here.</summary>
    public void OnBallStateChanged(BallState? state) { }

    // The pair test: neighbours within both radii plus a metre, collisions within both radii, every frame.
    protected override void Update()
    {
        var list = players;
        int n = list.Count;
        if (pairPos.Length < n)
        {
            int size = Math.Max(n, pairPos.Length * 2);
            pairPos = new Vector3[size];
            pairRadius = new float[size];
            pairChar = new Character?[size];
        }
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            var m = Component.Exists(c) && c.sceneObject.activeInHierarchy ? c.motor : null;
            pairChar[i] = m != null ? c : null;
            if (m == null) continue;
            m.nearbyList.Clear();
            pairPos[i] = c.transform.position;
            pairRadius[i] = c.radius;
        }
        for (int i = 0; i < n; i++)
        {
            var a = pairChar[i];
            if (a == null) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = pairChar[j];
                if (b == null || b == a) continue;
                float d = VectorEx.HorDist(pairPos[i], pairPos[j]);
                float touch = pairRadius[i] + pairRadius[j];
                if (d >= touch + NEARBY_MARGIN) continue;
                a.motor.nearbyList.Add(b);
                b.motor.nearbyList.Add(a);
                if (d < touch)
                {
                    a.OnCharacterCollision(b);
                    b.OnCharacterCollision(a);
                }
            }
        }
        // A collision handler may have destroyed someone; drop the references so nothing is kept alive.
        Array.Clear(pairChar, 0, n);
    }
}
