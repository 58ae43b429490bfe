/*
 * Measures what a level template costs to load from YAML and to copy into a running scene. Run
 * writes a generated level to a temporary folder, loads it repeatedly with new loaders, then times
 * parsing and object building separately on the same text. The template from the very first load
 * is kept and instantiated over and over in a headless scene. All printed times are means, and the
 * folder is deleted even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Bench;

/// <summary>
/// The content loader: reading a 200-object level template from YAML (cold, a new loader each time) and
/// instantiating the cached template into a live scene (target ≤ 2 ms).
/// </summary>
internal static class ContentBench
{
    /// <summary>
    /// The generated YAML names this class as a component type and its fields as keys, so a rename
    /// here must be repeated in LevelYaml. The loader is given this assembly to find it in.
    /// </summary>
    sealed class BenchBelt : Component
    {
        public float speed = 1f;
        public Vector2 direction = Vector2.UnitX;
        public Color tint = Color.white;
        public List<Vector2> points = new();
        public Transform? end = null;
    }

    sealed class BenchCoin : Component
    {
        public int value = 1;
        public BenchBelt? belt = null;
        public string label = "";
    }

    /// <summary>50 groups of 4 objects: a group with a belt, its end marker and two coins that point at the belt.</summary>
    static string LevelYaml()
    {
        var yaml = new StringBuilder("name: BenchLevel\nchildren:\n");
        for (int g = 0; g < 50; g++)
        {
            // A culture with a decimal comma would write 0,5 for group 1, and the position [0,5,
            // 1] would then read as three numbers.
            string x = (g * 0.5f).ToString(CultureInfo.InvariantCulture);
            // The closing quotes set the margin that is stripped, leaving each group indented by
            // two spaces under "children:". The blank line before them gives the text its final
            // line break, so the next group starts on its own line.
            yaml.Append($"""
                  - name: Group{g}
                    position: [{x}, 1]
                    rotation: {g * 7}
                    components:
                      - type: BenchBelt
                        speed: 2.5
                        direction: [0, 1]
                        tint: "#FF8800"
                        points: [[0, 0], [1, 0], [2, 1]]
                        end: Group{g}/End
                    children:
                      - name: End
                        position: [2, 1]
                      - name: CoinA
                        components:
                          - type: BenchCoin
                            value: 2
                            belt: Group{g}
                            label: a
                      - name: CoinB
                        active: false
                        components:
                          - type: BenchCoin
                            belt: Group{g}

                """);
        }
        return yaml.ToString();
    }

    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrova-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        File.WriteAllText(Path.Combine(folder, "levels", "bench.yaml"), LevelYaml());
        try
        {
            var types = new[] { typeof(ContentBench).Assembly };
            GameObject template = new ContentLoader(folder, types).LoadTemplate("levels/bench");
            // The 50 CoinB objects are inactive and would be missing from the count without
            // includeInactive.
            int objects = template.GetComponentsInChildren<Transform>(includeInactive: true).Length;

            const int loads = 50;
            // Five unmeasured loads let the JIT compile the loading code before the clock starts.
            for (int i = 0; i < 5; i++) new ContentLoader(folder, types).LoadTemplate("levels/bench");
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < loads; i++) new ContentLoader(folder, types).LoadTemplate("levels/bench");
            double loadMs = watch.Elapsed.TotalMilliseconds / loads;

            // The same file split into its two halves: YAML parsing, and building objects from the parsed nodes.
            string text = File.ReadAllText(Path.Combine(folder, "levels", "bench.yaml"));
            watch.Restart();
            YamlDotNet.RepresentationModel.YamlNode? node = null;
            // The text was read beforehand, so no disk access is timed. The node of the last pass
            // stays in the variable and is the input of each build below.
            for (int i = 0; i < loads; i++) node = YamlFile.Parse(text, "levels/bench.yaml", new List<ContentError>());
            double parseMs = watch.Elapsed.TotalMilliseconds / loads;
            var loader = new ContentLoader(folder, types);
            watch.Restart();
            for (int i = 0; i < loads; i++) new FileBuild(loader, "levels/bench", "levels/bench.yaml").Build(node!, expectScene: false);
            double buildMs = watch.Elapsed.TotalMilliseconds / loads;

            using var host = new HeadlessHost();
            const int copies = 200;
            // Unmeasured copies warm up the instantiation path, and the step after them lets the
            // scene deal with the destroyed objects before timing begins.
            for (int i = 0; i < 20; i++) host.Scene.Instantiate(template).Destroy();
            host.Step();
            double total = 0;
            for (int i = 0; i < copies; i++)
            {
                // Only Instantiate lies between the two timestamps. Destroying the copy and
                // stepping the host are left out of the time, and they keep copies from piling up
                // in the scene from one pass to the next.
                long start = Stopwatch.GetTimestamp();
                GameObject copy = host.Scene.Instantiate(template);
                total += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                copy.Destroy();
                host.Step();
            }
            double instantiateMs = total / copies;

            Console.WriteLine($"level template: {objects} objects");
            // The two parts need not add up to the load time, which also covers creating the
            // loader and reading the file.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load from the file (first use of the template): {loadMs:F2} ms (measured apart: YAML parsing {parseMs:F2} ms, building the objects {buildMs:F2} ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"instantiate into the live scene: {instantiateMs:F3} ms (target ≤ 2 ms)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
