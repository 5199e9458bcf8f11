using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A polar picture of every player around the ball holder (or the loose ball), turned towards the basket under
/// attack: who is nearest the ball, who stands in the shooter's face, who blocks the way to the basket, and
/// whether the holder is wide open. Refreshed lazily, at most every <see cref="updateInterval"/> seconds; its
/// own object carries the centre and the forward direction.
/// </summary>
public sealed class Radar : GMSingleton<Radar>
{
    /// <summary>A sector around the radar's forward direction.</summary>
    public sealed class Arc
    {
        public float halfAngle;
        public float radius;

        public Arc(float halfAngle, float radius) { this.halfAngle = halfAngle; this.radius = radius; }
    }

    /// <summary>One player as the radar saw him at the last refresh.</summary>
    public sealed class Agent
    {
        public Character character = null!;
        public float distance;
        public Vector3 direction;
        public bool isInShootInterfere;
        public bool isInPathToRim;

        public override string ToString() => $"{character?.name} {distance:0.00} m{(isInShootInterfere ? " interfere" : "")}{(isInPathToRim ? " path" : "")}";
    }

    public const float WIDE_OPEN_RADIUS = 3.0f;

    public float updateInterval = 0.1f;
    public int updateCount;
    public float lastUpdateTime = -1f;
    public Arc shootInterfere1 = new(50f, 1.6f);
    public Arc shootInterfere2 = new(110f, 0.9f);
    public Arc pathToRim = new(20f, 0f);
    public readonly List<Agent> datas = new(12);

    static readonly Comparison<Agent> byDistance = (a, b) => a.distance.CompareTo(b.distance);

    protected override void Awake()
    {
        var d = AwarenessData.Get();
        shootInterfere1 = new Arc(d.shootInterfere1.halfAngle, d.shootInterfere1.radius);
        shootInterfere2 = new Arc(d.shootInterfere2.halfAngle, d.shootInterfere2.radius);
        pathToRim = new Arc(d.pathToRimHalfAngle, 0f);
    }

    /// <summary>Registers a new player, his fields measured against the radar's current pose.</summary>
    public void OnCharacterCreated(Character character)
    {
        if (!Component.Exists(character)) return;
        for (int i = 0; i < datas.Count; i++)
            if (datas[i].character == character) return;
        var a = new Agent { character = character };
        Measure(a, transform.position, Forward());
        datas.Add(a);
    }

    /// <summary>Refreshes the picture unless it is younger than the interval.</summary>
    public void UpdateRadar()
    {
        float now = Time.time;
        if (now - lastUpdateTime < updateInterval) return;

        var b = Ball.Instance;
        var t = transform;
        if (b != null)
        {
            var owner = b.owner;
            var centre = owner != null ? owner.pos : b.pos;
            t.position = new Vector3(centre.X, 0f, centre.Z);
        }
        var rim = Rim.Get(MatchTeamManager.offenseTeam == MatchTeam.AWAY ? Court.NEAR : Court.FAR);
        if (Component.Exists(rim))
        {
            var p = t.position;
            var to = rim!.pos - p;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) t.rotation = Quat.LookRotation(Vector3.Normalize(to));
            pathToRim.radius = to.Length() + 2f;
        }
        for (int i = datas.Count - 1; i >= 0; i--)
            if (!Component.Exists(datas[i].character)) datas.RemoveAt(i);
        var at = t.position;
        var forward = Forward();
        for (int i = 0; i < datas.Count; i++) Measure(datas[i], at, forward);
        datas.Sort(byDistance);
        lastUpdateTime = now;
        updateCount++;
    }

    // The pose is read once per refresh and handed to each measurement.
    void Measure(Agent a, Vector3 centre, Vector3 forward)
    {
        var p = a.character.pos;
        a.direction = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
        a.distance = a.direction.Length();
        a.isInShootInterfere = Inside(shootInterfere1, a, forward) || Inside(shootInterfere2, a, forward);
        a.isInPathToRim = Inside(pathToRim, a, forward);
    }

    Vector3 Forward()
    {
        var f = transform.forward;
        f.Y = 0f;
        return f;
    }

    /// <summary>Inside a sector: within its radius and at most its half-angle off the forward direction (the centre itself counts).</summary>
    public bool Inside(Arc arc, Agent a) => Inside(arc, a, Forward());

    static bool Inside(Arc arc, Agent a, Vector3 forward)
    {
        if (arc.radius < a.distance) return false;
        if (a.direction.LengthSquared() < 1e-10f) return true;
        return V3.Angle(forward, a.direction) <= arc.halfAngle;
    }

    Agent? Find(Character? c)
    {
        for (int i = 0; i < datas.Count; i++)
            if (datas[i].character == c) return datas[i];
        return null;
    }

    // ---- queries (nearest first) ----

    /// <summary>True when no opponent of <paramref name="character"/> stands within 3 m of the ball holder.</summary>
    public bool IsWideOpen(Character character)
    {
        UpdateRadar();
        var other = Character.Opposite(character.matchTeam);
        for (int i = 0; i < datas.Count; i++)
        {
            var a = datas[i];
            if (Component.Exists(a.character) && a.character.matchTeam == other) return a.distance > WIDE_OPEN_RADIUS;
        }
        return true;
    }

    /// <summary>The nearest player of <paramref name="team"/> in a shot-interference sector, or null.</summary>
    public Character? PlayerInShootInterfere(MatchTeam team)
    {
        UpdateRadar();
        for (int i = 0; i < datas.Count; i++)
        {
            var a = datas[i];
            if (a.isInShootInterfere && Component.Exists(a.character) && a.character.matchTeam == team) return a.character;
        }
        return null;
    }

    /// <summary>The nearest player of <paramref name="team"/> in the cone towards the basket, or null.</summary>
    public Character? PlayerInPathToRim(MatchTeam team)
    {
        UpdateRadar();
        for (int i = 0; i < datas.Count; i++)
        {
            var a = datas[i];
            if (a.isInPathToRim && Component.Exists(a.character) && a.character.matchTeam == team) return a.character;
        }
        return null;
    }

    /// <summary>The player of <paramref name="team"/> nearest the ball, other than <paramref name="except"/>.</summary>
    public Character? ClesestToBall(MatchTeam team, Character? except)
    {
        UpdateRadar();
        for (int i = 0; i < datas.Count; i++)
        {
            var a = datas[i];
            if (a.character != except && Component.Exists(a.character) && a.character.matchTeam == team) return a.character;
        }
        return null;
    }

    /// <summary>
    /// The distance to the ball holder, counted as is inside the cone to the basket and with the cone's radius
    /// added outside it. An unregistered player is warned about and counts as infinitely far.
    /// </summary>
    public float DistanceByPathToRim(Character character)
    {
        UpdateRadar();
        return PathDistance(character);
    }

    float PathDistance(Character character)
    {
        var a = Find(character);
        if (a == null)
        {
            Log.Warning("radar data null: {0}", character);
            return float.PositiveInfinity;
        }
        return a.isInPathToRim ? a.distance : a.distance + pathToRim.radius;
    }

    /// <summary>Whether <paramref name="character"/> is in a shot-interference sector.</summary>
    public bool ShootInterfereContains(Character character)
    {
        UpdateRadar();
        var a = Find(character);
        if (a == null)
        {
            Log.Warning("radar data null: {0}", character);
            return false;
        }
        return a.isInShootInterfere;
    }

    /// <summary>
    /// The player of <paramref name="team"/> (other than <paramref name="except"/>) best placed against the ball:
    /// the nearest one in a shot-interference sector (from the last picture, without refreshing), else the one
    /// with the smallest distance by the path to the rim below 100 m, the earlier in the player list on a tie.
    /// </summary>
    public Character? ClosestByStrategicDistance(MatchTeam team, Character? except)
    {
        for (int i = 0; i < datas.Count; i++)
        {
            var a = datas[i];
            if (a.isInShootInterfere && a.character != except && Component.Exists(a.character) && a.character.matchTeam == team) return a.character;
        }
        UpdateRadar();
        Character? best = null;
        float bestDistance = 100f;
        var list = Character.players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Component.Exists(c) || c == except || c.matchTeam != team) continue;
            float d = PathDistance(c);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }
}
