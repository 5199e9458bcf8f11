using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Makes random players and teams for a new league. Team names and the given-name pool are fixed here; the two
/// colour palettes come from the authored asset "Roster/CharacterDataGenerator.json" (a built-in palette is used,
/// with a warning, when the asset is missing or unusable).
/// </summary>
public sealed class CharacterDataGenerator
{
    public const string ASSET_PATH = "Roster/CharacterDataGenerator.json";

    /// <summary>Team names by teamID 1..8.</summary>
    public static readonly string[] TEAM_NAMES =
        { "ROCKETS", "GIANTS", "THUNDERS", "KNIGHTS", "SAKERS", "ORIONS", "ELEPHANTS", "EGIS" };

    /// <summary>Given names a new player is named from; names may repeat in a league.</summary>
    public static readonly string[] GIVEN_NAMES =
    {
        "Jacob", "Michael", "Joshua", "Matthew", "Ethan", "Andrew", "Daniel", "Anthony", "Christopher", "Joseph",
        "William", "Alexander", "Ryan", "David", "Nicholas", "Tyler", "James", "John", "Jonathan", "Nathan",
        "Samuel", "Christian", "Noah", "Dylan", "Benjamin", "Logan", "Brandon", "Gabriel", "Zachary", "Jose",
        "Elijah", "Angel", "Kevin", "Jack", "Caleb", "Justin", "Austin", "Evan", "Robert", "Thomas",
        "Luke", "Mason", "Aidan", "Jackson", "Isaiah", "Jordan", "Gavin", "Connor", "Aiden", "Isaac",
    };

    // Used only when the authored palettes cannot be read: strong jersey colours and light trims.
    static readonly string[] FALLBACK_HOME = { "#B3202A", "#1D3F8C", "#1E7A3C", "#5B2A86" };
    static readonly string[] FALLBACK_AWAY = { "#FFFFFF", "#E8E2CF", "#F2C230", "#C9D3DD" };

    /// <summary>Height centres (cm) by position PG..C; a player is drawn within ±5 of his centre.</summary>
    static readonly int[] HEIGHT_CENTERS = { 186, 194, 199, 202, 208 };
    const int DEFAULT_HEIGHT_CENTER = 190;
    const int HEIGHT_DISTANCE = 5;

    /// <summary>Jersey colours a team may wear as the home side.</summary>
    public readonly List<Color> homeColors = new();
    /// <summary>Colours a team may wear as the away side (the home jersey's trim).</summary>
    public readonly List<Color> awayColors = new();

    /// <summary>Number of sock items in the costume catalogue (counted when the generator is loaded).</summary>
    public int socksCount = CountNumberedItems("Costume/Socks/", "socks");
    /// <summary>Number of shoe items in the costume catalogue (counted when the generator is loaded).</summary>
    public int shoesCount = CountNumberedItems("Costume/Shoes/", "shoes");

    /// <summary>
    /// The generator's own random stream: a new league never draws from the match's source. Reseeded for
    /// every league (<see cref="CharacterDatabase.Generate"/>).
    /// </summary>
    public readonly RandomStream random = new(1);

    static CharacterDataGenerator? instance;
    static CharacterDataGenerator() => World.Resetting += () => instance = null;

    /// <summary>The generator with the authored palettes, loaded on first use and kept.</summary>
    public static CharacterDataGenerator Instance => instance ??= LoadAsset();

    internal static void Unload() => instance = null;

    static CharacterDataGenerator LoadAsset()
    {
        var g = new CharacterDataGenerator();
        var text = Assets.LoadText(ASSET_PATH);
        if (text != null)
        {
            try
            {
                var template = JsonSerializer.Deserialize(text, RosterJson.Default.GeneratorTemplate);
                if (template != null)
                {
                    AddColors(g.homeColors, template.homeColors, "homeColors");
                    AddColors(g.awayColors, template.awayColors, "awayColors");
                }
            }
            catch (JsonException e)
            {
                Log.Warning("roster generator data {0} is not usable: {1}", ASSET_PATH, e.Message);
            }
        }
        if (g.homeColors.Count == 0 || g.awayColors.Count == 0)
        {
            Log.Warning("roster generator data {0} has no colours; the built-in palette is used", ASSET_PATH);
            if (g.homeColors.Count == 0) AddColors(g.homeColors, FALLBACK_HOME, "homeColors");
            if (g.awayColors.Count == 0) AddColors(g.awayColors, FALLBACK_AWAY, "awayColors");
        }
        return g;
    }

    static void AddColors(List<Color> into, IEnumerable<string>? html, string listName)
    {
        if (html == null) return;
        foreach (var s in html)
        {
            if (Color.TryParseHtml(s, out var c)) into.Add(c);
            else Log.Warning("roster generator data: bad colour '{0}' in {1} skipped", s, listName);
        }
    }

    /// <summary>A new team for <paramref name="teamID"/>: its fixed name and a random home and away colour.</summary>
    public Team GenerateTeam(int teamID)
    {
        var team = new Team
        {
            name = teamID >= 1 && teamID <= TEAM_NAMES.Length ? TEAM_NAMES[teamID - 1] : "",
        };
        team.homeColor = RandomEx.Pick(homeColors, random);
        team.awayColor = RandomEx.Pick(awayColors, random);
        return team;
    }

    /// <summary>A new random player for <paramref name="position"/> (draws in a fixed order, so a seed gives the same league).</summary>
    public CharacterData Generate(Position position)
    {
        var d = new CharacterData();
        d.name = RandomEx.Pick(GIVEN_NAMES, random) ?? "";
        d.backNumber = random.Range(0, 99).ToString(System.Globalization.CultureInfo.InvariantCulture);
        d.stats.GenerateRandom(position, random);
        int p = (int)position;
        int center = p >= 1 && p <= HEIGHT_CENTERS.Length ? HEIGHT_CENTERS[p - 1] : DEFAULT_HEIGHT_CENTER;
        d.heightCentimeter = RandomHeight(center, HEIGHT_DISTANCE, random);

        d.body = new CharacterData.ItemEquip(true, random.Range(0, 2), false);
        d.face = new CharacterData.ItemEquip(true, d.body.index == 0 ? random.Range(0, 2) : random.Range(2, 4), false);
        d.hairband = new CharacterData.ItemEquip(RandomEx.Percent(40, random), 0, true);
        bool larm = RandomEx.Percent(50, random);
        d.larm = new CharacterData.ItemEquip(larm, random.Range(0, 4), true);
        bool rarm = RandomEx.Percent(50, random);
        d.rarm = new CharacterData.ItemEquip(rarm, random.Range(0, 4), true);
        bool legs = RandomEx.Percent(40, random);
        d.lleg = new CharacterData.ItemEquip(legs, 2, false);
        d.rleg = new CharacterData.ItemEquip(legs, 2, false);
        bool knees = RandomEx.Percent(30, random);
        d.lknee = new CharacterData.ItemEquip(knees, 0, false);
        d.rknee = new CharacterData.ItemEquip(knees, 0, false);
        bool sockTint = RandomEx.Percent(50, random);
        int sock = random.Range(0, CatalogueSize(socksCount, "sock"));
        d.lsock = new CharacterData.ItemEquip(true, sock, sockTint);
        d.rsock = new CharacterData.ItemEquip(true, sock, sockTint);
        d.shoes = new CharacterData.ItemEquip(true, random.Range(0, CatalogueSize(shoesCount, "shoe")), false);
        return d;
    }

    /// <summary>A uniform integer in [center − distance, center + distance), clamped to 170..220 cm.</summary>
    public static int RandomHeight(int center, int distance, RandomStream? rng = null) =>
        Math.Clamp((rng ?? Rand.Stream).Range(center - distance, center + distance), CharacterData.MIN_HEIGHT_CENTIMETER, CharacterData.MAX_HEIGHT_CENTIMETER);

    bool notedCatalogue;

    /// <summary>
    /// The number of items to draw from. Until the costume parts exist there are none, which a player can do
    /// nothing about: one information line (the log file's) says so, and item 0 is used.
    /// </summary>
    int CatalogueSize(int n, string what)
    {
        if (n > 0) return n;
        if (!notedCatalogue)
        {
            notedCatalogue = true;
            string missing = socksCount <= 0 && shoesCount <= 0 ? "sock or shoe" : what;
            Log.Info("no {0} items in the costume catalogue yet; item 0 is used", missing);
        }
        return 1;
    }

    /// <summary>How many items prefix00, prefix01 … follow one another in an asset folder (any file extension).</summary>
    public static int CountNumberedItems(string folder, string prefix)
    {
        var stems = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Assets.List(folder)) stems.Add(Path.GetFileNameWithoutExtension(f));
        int n = 0;
        while (stems.Contains(prefix + n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture))) n++;
        return n;
    }
}
