using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

/// <summary>
/// Who a pass runs changes part-way through it (a hook deactivates, destroys, enables or adds a component) and
/// between passes: each pass runs exactly what a walk looking at every listed component in its turn would, the
/// pass after the change and the steady passes after that.
/// </summary>
public class PassChangeTests
{
    sealed class Cell : Component
    {
        public static readonly List<string> calls = new();
        public string tag = "";
        public Action? act;
        protected internal override void Start() => calls.Add(tag + ".Start");
        protected internal override void Update()
        {
            calls.Add(tag);
            var a = act; act = null;
            a?.Invoke();
        }
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // case, what cell 1 does in the third step's update pass, the calls of the third step | the fourth | the fifth
        { "nothing", "0 1 2 3 4", "0 1 2 3 4" },
        { "disable 3", "0 1 2 4", "0 1 2 4" },
        { "disable 0", "0 1 2 3 4", "1 2 3 4" },
        { "deactivate 3", "0 1 2 4", "0 1 2 4" },
        { "destroy 3", "0 1 2 4", "0 1 2 4" },
        { "destroy 1", "0 1 2 3 4", "0 2 3 4" },
        { "enable 5", "0 1 2 3 4", "5.Start 0 1 2 3 4 5" },
        { "add 6", "0 1 2 3 4", "6.Start 0 1 2 3 4 6" },
        { "outside: disable 2", "0 1 3 4", "0 1 3 4" },
        { "outside: activate 5's object", "0 1 2 3 4", "0 1 2 3 4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APassRunsExactlyWhatAFullWalkWould(string change, string third, string later)
    {
        World.Reset();
        Cell.calls.Clear();
        var cells = new List<Cell>();
        for (int i = 0; i < 6; i++)
        {
            var c = new SceneObject("o" + i).AddComponent<Cell>();
            c.tag = i.ToString();
            cells.Add(c);
        }
        cells[5].enabled = false;
        cells[5].sceneObject.SetActive(false);
        if (change != "outside: activate 5's object") cells[5].sceneObject.SetActive(true);
        else cells[5].enabled = true;

        Action? act = change switch
        {
            "disable 3" => () => cells[3].enabled = false,
            "disable 0" => () => cells[0].enabled = false,
            "deactivate 3" => () => cells[3].sceneObject.SetActive(false),
            "destroy 3" => () => SceneObject.Destroy(cells[3].sceneObject),
            "destroy 1" => () => SceneObject.Destroy(cells[1].sceneObject),
            "enable 5" => () => cells[5].enabled = true,
            "add 6" => () => new SceneObject("o6").AddComponent<Cell>().tag = "6",
            _ => null,
        };
        string Step()
        {
            Cell.calls.Clear();
            World.Step(0.01f);
            return string.Join(" ", Cell.calls);
        }

        Step();
        Assert.Equal("0 1 2 3 4", Step());
        if (change == "outside: disable 2") cells[2].enabled = false;
        if (change == "outside: activate 5's object") { cells[5].sceneObject.SetActive(true); third = "5.Start " + third + " 5"; later = later + " 5"; }
        cells[1].act = act;
        Assert.Equal(third, Step());
        Assert.Equal(later, Step());
        Assert.Equal(later.Replace("5.Start ", "").Replace("6.Start ", ""), Step());
    }
}
