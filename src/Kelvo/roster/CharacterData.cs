namespace Kelvo;

/// <summary>
/// One player of the league as stored in the roster file. Its identifiers (<see cref="charID"/>,
/// <see cref="teamID"/>, <see cref="position"/>) are not stored: they follow from its place in the roster list.
/// </summary>
public sealed partial class CharacterData
{
    /// <summary>One costume slot: worn or not, which item of the slot's catalogue, tinted with the team colour or not.</summary>
    public sealed class ItemEquip
    {
        public bool equip;
        public int index;
        public bool teamColor;

        public ItemEquip() { }
        public ItemEquip(bool equip, int index, bool teamColor) { this.equip = equip; this.index = index; this.teamColor = teamColor; }

        public ItemEquip Clone() => new(equip, index, teamColor);
    }

    public const int MAX_HEIGHT_CENTIMETER = 220;
    public const int MIN_HEIGHT_CENTIMETER = 170;

    public string name = "";
    /// <summary>Jersey number as text (digits).</summary>
    public string backNumber = "";
    public int heightCentimeter = 190;
    /// <summary>Body radius in metres for collision and spacing.</summary>
    public float radius = 0.3f;
    public CharacterStats stats = new();
    public ItemEquip body = new();
    public ItemEquip face = new();
    public ItemEquip hairband = new();
    public ItemEquip larm = new();
    public ItemEquip rarm = new();
    public ItemEquip lleg = new();
    public ItemEquip rleg = new();
    public ItemEquip lknee = new();
    public ItemEquip rknee = new();
    public ItemEquip lsock = new();
    public ItemEquip rsock = new();
    public ItemEquip shoes = new();

    /// <summary>Height in metres.</summary>
    public float height => heightCentimeter / 100f;

    /// <summary>1..40 from the record's place in the roster; 0 when the record is not in the roster.</summary>
    public int charID => CharacterDatabase.Instance.IndexOf(this) + 1;

    /// <summary>1..8 from the record's place in the roster; 0 when the record is not in the roster.</summary>
    public int teamID => CharacterDatabase.Instance.GetTeamID(this);

    /// <summary>PG..C from the record's place in the roster; NONE when the record is not in the roster.</summary>
    public Position position => (Position)CharacterDatabase.Instance.GetPosition(this);

    /// <summary>The player's team, or null when the record is not in the roster.</summary>
    public Team? team => CharacterDatabase.Instance.GetTeam(teamID);

    public static CharacterData? Get(int charID) => CharacterDatabase.Instance.GetCharData(charID);
    public static CharacterData? Get(int teamID, int position) => CharacterDatabase.Instance.GetCharData(teamID, position);
    public static CharacterData? Get(int teamID, Position position) => Get(teamID, (int)position);

    /// <summary>The twelve costume slots in drawing order.</summary>
    public IEnumerable<ItemEquip> Slots()
    {
        yield return body; yield return face; yield return hairband; yield return larm; yield return rarm; yield return lleg;
        yield return rleg; yield return lknee; yield return rknee; yield return lsock; yield return rsock; yield return shoes;
    }

    /// <summary>Puts defaults back where a hand-edited file wrote null for a text, the ratings or a slot.</summary>
    internal void FillNulls()
    {
        name ??= "";
        backNumber ??= "";
        stats ??= new CharacterStats();
        body ??= new(); face ??= new(); hairband ??= new(); larm ??= new(); rarm ??= new(); lleg ??= new();
        rleg ??= new(); lknee ??= new(); rknee ??= new(); lsock ??= new(); rsock ??= new(); shoes ??= new();
    }
}
