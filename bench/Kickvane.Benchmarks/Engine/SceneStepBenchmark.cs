using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;

namespace Kickvane.Benchmarks.Engine;

/// <summary>
/// One headless frame of a screen of 500 UI controls: five scrolling lists of 50 rows, each row a button with
/// a label, under a control group, with an animator fading the group and the pointer moving over the rows.
/// Target: under 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class SceneStepBenchmark
{
    private const int Lists = 5;
    private const int RowsPerList = 50;

    private GameEngine engine = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new MemoryStore(), new SeededRandomSource(1));
        engine.RegisterScene("Rows", Build);
        engine.MakeCurrent();
        engine.LoadScene("Rows");
        engine.Tick(1f / 60);
        var controls = engine.AllObjects().OfType<UiElement>().Count(e => e is Button or Text);
        if (controls != Lists * RowsPerList * 2)
        {
            throw new InvalidOperationException($"The scene holds {controls} controls.");
        }
    }

    /// <summary>A frame with nothing happening: updates, routines, animators and the layout of every control.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => engine.Tick(1f / 60);

    /// <summary>A frame in which the pointer moves (one hit test) and a list scrolls (its rows laid out again).</summary>
    [Benchmark]
    public void FrameWithPointerAndWheel()
    {
        frame++;
        var at = new Vector2(70 + (frame % 5) * 140, 200 + (frame % 700));
        engine.Input.PointerMove(at);
        engine.Input.Wheel(at, (frame & 1) == 0 ? 40 : -40);
        engine.Tick(1f / 60);
    }

    private static void Build(Scene scene)
    {
        var group = new ControlGroup { Name = "MainGroup" };
        for (var l = 0; l < Lists; l++)
        {
            var list = new VerticalList { Name = $"List{l}", Anchor = Anchor.At(l * 144, 100, 140, 1100), Scrollable = true, Spacing = 6 };
            for (var r = 0; r < RowsPerList; r++)
            {
                list.Children.Add(new Button
                {
                    Name = $"Row{l}-{r}",
                    LayoutHeight = 90,
                    Children = { new Text($"Match {r}") { Name = "Label", FontSize = 24, Anchor = Anchor.Inset(8) } },
                    OnClick = { () => { } },
                });
            }
            group.Children.Add(list);
        }
        var animator = new Animator
        {
            Fades = { new BoolFade { Parameter = "display", Duration = 1e9f, Apply = t => group.Opacity = t } },
        };
        animator.SetBool("display", true);
        scene.Add(new Canvas { Tag = "RootCanvas", Children = { group }, Components = { animator } });
    }

    private sealed class MemoryStore : IKeyValueStore
    {
        private readonly Dictionary<string, string> values = new();

        public bool HasKey(string key) => values.ContainsKey(key);

        public string GetString(string key, string fallback = "") => values.GetValueOrDefault(key, fallback);

        public void SetString(string key, string value) => values[key] = value;

        public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : fallback;

        public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public void DeleteKey(string key) => values.Remove(key);
    }
}
