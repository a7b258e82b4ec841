/*
 * Runs a small scene in a real window with frame logging on, then checks the log against the
 * captured last frame. Build makes the scene: a camera, a box, and a canvas with a panel and two
 * labels. The run leaves a CSV file, with "# " lines for facts and then a row per frame, and
 * beside it a JSON capture that CapturedFrame reads back. The counts in the last row must equal
 * what the capture holds, which ties both outputs to the same frame.
 */
using System.Globalization;
using System.Numerics;
using Skylark.Desktop;
using Skylark.Diagnostics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Scenario;
using Skylark.Engine.Ui;
using Camera = Skylark.Engine.Rendering.Camera;
using Image = Skylark.Engine.Ui.Image;

namespace Skylark.Game.Tests.Desktop;

public class FrameLogTests
{
    /// <summary>
    /// Registered as the scene's builder and run by LoadNow. The shape and texts looked for later
    /// come from here: the rounded panel, one label set through Text and one through SetText.
    /// </summary>
    private static void Build(Runtime rt)
    {
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 2f, -8f);
        eye.AddComponent<Camera>().Clear = CameraClear.Sky;
        var box = new SceneObject("Box");
        box.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(2f)), new Material("box")));

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<UiRect>().Place(UiRect.TopLeft, new Vector2(40, 40), new Vector2(400, 200));
        panel.AddComponent<Image>().Roundness = 0.2f;
        var label = new SceneObject("Label", panel);
        label.AddComponent<UiRect>().Place(UiRect.Middle, Vector2.Zero, new Vector2(400, 200));
        label.AddComponent<Label>().Text = "Altitude";
        var readout = new SceneObject("Readout", panel);
        readout.AddComponent<UiRect>().Place(UiRect.TopLeft, Vector2.Zero, new Vector2(400, 60));
        readout.AddComponent<Label>().SetText("164.8358");
    }

    /// <summary>The harness compares the game with a loop that redraws the frame it captured: the two must agree.</summary>
    [NeedsDisplayFact]
    public void FrameLog_WritesEveryFrameAndACaptureOfTheLastOne()
    {
        var folder = Directory.CreateTempSubdirectory("skylark-frame-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "frames.csv");
            var device = new WindowDevice(folder, 640, 360);
            using var rt = new Runtime(new RuntimeOptions { Device = device });
            rt.Scenes.Register(0, "box", Build);
            // The inner block disposes the host before the files are read, while the runtime lives
            // until the test ends.
            using (var host = new GameHost(rt, device, new HostOptions { Width = 640, Height = 360, VSync = false, FpsLimit = 0, FrameLogPath = path }))
            {
                host.Open();
                rt.Scenes.LoadNow(0);
                // A frame counts at most a third of a second, so 0.7 s is four frames or more on any machine.
                host.Run(new ScenarioRunner(rt, ScenarioScript.Parse("0.7 quit\n", "quit.txt"), host), seconds: 10f);
            }

            var lines = File.ReadAllLines(path);
            // "# vsync=off" becomes the key vsync and the value off, cut at the first equals sign.
            // A repeated key, or a "# " line without the sign, throws here.
            var facts = lines.Where(l => l.StartsWith("# ", StringComparison.Ordinal)).ToDictionary(l => l[2..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("game", facts["program"]);
            Assert.Equal("off", facts["vsync"]);
            Assert.True(double.Parse(facts["first_present_ms"], CultureInfo.InvariantCulture) > 0);
            Assert.True(double.Parse(facts["peak_rss_mb"], CultureInfo.InvariantCulture) > 10);
            // Rows begin after the column header line, however many facts come before it.
            var rows = lines.SkipWhile(l => l != FrameLogWriter.Header).Skip(1).Select(l => l.Split(',')).ToList();
            Assert.True(rows.Count >= 3, $"only {rows.Count} frames logged");
            var last = rows[^1];

            // The sky and the box; the panel and its label.
            var frame = CapturedFrame.Read(path + ".frame.json");
            Assert.Equal((640, 360), (frame.Width, frame.Height));
            var draws = Assert.Single(frame.Cameras).Draws;
            Assert.Equal(2, draws.Count);
            // Columns 6 to 9, counted from 0, hold draw calls, triangles, shapes and texts.
            Assert.Equal(int.Parse(last[6], CultureInfo.InvariantCulture), frame.DrawCalls);
            Assert.Equal(int.Parse(last[7], CultureInfo.InvariantCulture), frame.Triangles);
            // A box has 6 faces of 2 triangles, so 36 indices, and 4 corners of its own per face,
            // so 24 positions of 3 floats.
            Assert.Contains(frame.Meshes, m => m.Indices.Length == 36 && m.Positions.Length == 24 * 3);
            Assert.Equal(int.Parse(last[8], CultureInfo.InvariantCulture), frame.Shapes.Count);
            Assert.Contains(frame.Shapes, s => s.Kind == "rounded" && s.Width > 0);
            Assert.Equal(int.Parse(last[9], CultureInfo.InvariantCulture), frame.Texts.Count);
            Assert.Contains(frame.Texts, t => t.Text == "Altitude");
            // Text set from characters is drawn without being made into a string.
            Assert.Contains(frame.Texts, t => t.Text == "164.8358");
            Assert.All(draws, d => Assert.Equal(16, d.Matrix.Length));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
