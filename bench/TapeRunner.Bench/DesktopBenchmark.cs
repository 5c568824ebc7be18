/*
 * Measures the same scene twice in one window and prints a table row per cube count. For each
 * count it builds a world, runs it through the desktop host, then takes a snapshot of the enabled
 * renderers and draws that snapshot in a plain loop. Both loops go through the same timing method
 * after the same number of warm-up frames, so their means can be divided. The snapshot reads the
 * engine's shared state (main camera, light, enabled renderers), so it has to be taken before the
 * world quits.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TapeRunner.Demo;
using TapeRunner.Desktop;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

/// <summary>
/// Frame time of the demo scene in the real window, against a bare raylib loop that draws the same meshes
/// with the same shader from matrices computed once (no engine frame, no collecting): the ratio is what
/// the engine and the host add. Runs under the current DISPLAY at 540 × 960 with vsync off.
/// Options: --frames N (measured frames, default 300), --warmup N (default 60), --counts 500,3000,10000.
/// </summary>
internal static class DesktopBenchmark
{
    private static readonly int[] DefaultCubeCounts = [500, 3000, 10000];

    /// <summary>
    /// Returns 0 after printing the table, 1 when there is no display and 2 for a bad option.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 300, warmup = 60;
        int[] counts = DefaultCubeCounts;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A flag given last, without its value, fails the length guard and falls to the
                // default case, so it is reported as an unknown option. The pre-increment consumes
                // the value, so the loop does not read it as a flag.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--counts" when i + 1 < args.Length:
                    counts = Array.ConvertAll(args[++i].Split(','), s => int.Parse(s, CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine($"unknown benchmark option '{args[i]}' (--frames N, --warmup N, --counts a,b,c)");
                    return 2;
            }
        }
        if (!DisplayCheck.TryFindDisplay(out string problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Run the benchmark on a display, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/TapeRunner.Bench -- desktop");
            return 1;
        }

        Log.ConsoleLevel = LogLevel.Warning;
        var rows = new List<string>();
        // With no target frame rate and no vsync nothing holds a frame back, so the times show
        // work and not waiting. The host outlives every pass of the loop below, because the bare
        // loop's meshes and shader need its window.
        using var host = new DesktopHost(new DesktopOptions { TargetFrameRate = 0, VSync = false, Audio = false, Title = "TapeRunner benchmark" });
        host.Open();
        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}, " +
            $"{Environment.ProcessorCount} cores, vsync off; {frames} frames measured after {warmup} warm-up frames");
        foreach (int cubes in counts)
        {
            var world = new World { RethrowExceptions = true };
            world.Scenes.Register("bench", scene => DemoScene.Build(scene, cubes));
            world.Scenes.LoadNow("bench");

            for (int i = 0; i < warmup; i++) host.RunFrame(world);
            // Counts this thread's allocations only. The timing method's own array falls inside
            // the count, about 8 bytes a frame, and the integer division below rounds down.
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var engine = Measure(frames, () => host.RunFrame(world));
            long allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
            // Read here, while the counts still describe the engine's last measured frame.
            int renderers = MeshRenderer.EnabledCount, visible = host.VisibleRenderers;
            int instanced = host.InstancedDraws, single = host.SingleDraws;

            // Taken while the world is alive, since it reads the static renderer list. It is
            // disposed at the end of each pass, before the next count builds its own.
            using var bare = BareLoop.Capture();
            for (int i = 0; i < warmup; i++) bare.DrawFrame();
            var raw = Measure(frames, bare.DrawFrame);
            world.Quit();

            // The rate comes from the mean, not the median: a mean of 4 ms gives 250 fps, and
            // against a bare mean of 2 ms the ratio is 2.00x.
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {cubes,6} | {renderers,9} / {visible,7} | {instanced,9} + {single,7} | {engine.Mean,7:0.00} | {engine.Median,7:0.00} | {1000 / engine.Mean,4:0} | {raw.Mean,7:0.00} | {raw.Median,7:0.00} | {engine.Mean / raw.Mean,5:0.00}x | {allocPerFrame,7} |"));
        }

        Console.WriteLine();
        Console.WriteLine("|  cubes | renderers / visible | draws inst + single | demo ms |  median |  fps | bare ms |  median |  ratio | B/frame |");
        Console.WriteLine("|-------:|--------------------:|--------------------:|--------:|--------:|-----:|--------:|--------:|-------:|--------:|");
        foreach (var row in rows) Console.WriteLine(row);
        return 0;
    }

    private readonly record struct Stats(double Mean, double Median);

    /// <summary>
    /// Times each call on its own and sorts the times afterwards to find the median. For an even
    /// count that is the upper of the two middle values: with 300 frames, index 150. It needs at
    /// least one frame.
    /// </summary>
    private static Stats Measure(int frames, Action frame)
    {
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        double sum = 0;
        foreach (var t in times) sum += t;
        Array.Sort(times);
        return new Stats(sum / frames, times[frames / 2]);
    }

    /// <summary>The scene's meshes as they stand, drawn straight with raylib: one instanced call per mesh and material.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly GpuMeshCache _cache = new();
        private readonly LitShader _shader = new(instanced: true);
        private readonly List<Group> _groups = new();
        private Camera3D _camera;
        private Raylib_cs.Color _sky;

        /// <summary>
        /// One instanced draw call: a submesh, its surface values and a matrix for each renderer
        /// that shares them. The list grows during the capture and is then copied to the array,
        /// which the drawing uses as it stands, so no frame has to convert it.
        /// </summary>
        private sealed class Group
        {
            public required GpuMesh Mesh;
            public required Raylib_cs.Color Color;
            public required Vector3 Emission;
            public required bool Unlit;
            public readonly List<Matrix4x4> Transforms = new();
            public Matrix4x4[] Array = [];
        }

        /// <summary>
        /// Does the whole collecting step once: camera, light, culling, grouping and matrices.
        /// Nothing is read from the scene later, so changes to it do not reach the bare loop. A
        /// main camera must exist.
        /// </summary>
        public static BareLoop Capture()
        {
            var bare = new BareLoop();
            var cam = Engine.Camera.Main!;
            bare._camera = RaylibSpace.Camera(cam);
            bare._sky = RaylibSpace.Color(cam.backgroundColor);
            var light = Light.Main;
            var ambient = RenderSettings.AmbientLight;
            // Without a light the direction points straight down and the colour is zero, which
            // leaves the ambient light alone. With one, its colour is multiplied by its intensity
            // before it goes to the shader.
            bare._shader.SetLight(
                light is null ? -Vector3.UnitY : Vector3.Normalize(RaylibSpace.Direction(light.Direction)),
                light is null ? Vector3.Zero : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity,
                new Vector3(ambient.r, ambient.g, ambient.b));

            // The same renderers the host would draw from this camera.
            var frustum = Frustum.FromCamera(cam);
            // Keyed by mesh, submesh, shape variant and material. Renderers equal in all four
            // share one draw; a difference in any of them opens a new group.
            var groups = new Dictionary<(int, int, long, int), Group>();
            for (int i = 0; i < MeshRenderer.EnabledCount; i++)
            {
                var r = MeshRenderer.EnabledAt(i);
                if (r.mesh is not { } mesh) continue;
                MeshRenderer.WorldBoundingSphere(mesh, r.Transform.LocalToWorldMatrix, out var center, out float radius);
                if (!frustum.IntersectsSphere(center, radius)) continue;
                long variant = GpuMeshCache.VariantOf(mesh, r.BlendShapeWeights);
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    // A mesh with more submeshes than the renderer has materials uses the last
                    // material for the rest: three submeshes and two materials take 0, 1, 1.
                    var m = r.GetSharedMaterial(Math.Min(s, r.MaterialCount - 1))!;
                    var key = (mesh.Id, s, variant, m.Id);
                    if (!groups.TryGetValue(key, out var g))
                    {
                        g = new Group
                        {
                            Mesh = bare._cache.Get(mesh, s, variant, r.BlendShapeWeights),
                            Color = RaylibSpace.Color(m.Color),
                            Emission = new Vector3(m.EmissionColor.r, m.EmissionColor.g, m.EmissionColor.b),
                            Unlit = m.Shader == ShaderKind.Unlit,
                        };
                        groups.Add(key, g);
                        bare._groups.Add(g);
                    }
                    var model = RaylibSpace.ModelMatrix(r.Transform.LocalToWorldMatrix);
                    // The first blend weight travels in a cell of the instance's matrix, as a
                    // fraction: a weight of 50 becomes 0.5. That lets instances with different
                    // weights stay in one draw call. It must be written after the conversion,
                    // which builds the matrix.
                    if (GpuMeshCache.BlendsOnGpu(mesh) && r.BlendShapeWeights.Length > 0) model.M41 = r.BlendShapeWeights[0] * 0.01f;
                    g.Transforms.Add(model);
                }
            }
            foreach (var g in bare._groups) g.Array = g.Transforms.ToArray();
            return bare;
        }

        public void DrawFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_sky);
            Raylib.BeginMode3D(_camera);
            foreach (var g in _groups)
            {
                // All groups draw with one shader, so its surface values have to be set again
                // before each draw.
                _shader.SetSurface(g.Color, g.Emission, g.Unlit);
                Raylib.DrawMeshInstanced(g.Mesh.Mesh, _shader.Material, g.Array, g.Array.Length);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The groups' meshes came from the cache, so releasing the cache covers them too.
        /// </summary>
        public void Dispose()
        {
            _shader.Dispose();
            _cache.Dispose();
        }
    }
}
