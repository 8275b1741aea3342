using Moonshell.Desktop.Capture;

namespace Moonshell.Desktop.Tests.Text;

/// <summary>The font named "mono" in a real window: labels draw with it and UI text lays out with it.</summary>
[Collection(WindowCollection.Name)]
public sealed class MonoFontWindowTests
{
    // White labels on black, 100 pixels per world unit: a row of narrow and a row of wide letters in each
    // font, starting at the same x. UI texts with the same letters log their laid-out widths (they are not drawn).
    private const string GameMain = """
        GameMain = {}
        local M, UI = CS.Moonshell, CS.Moonshell.UI
        local rows = { { 'mono', 'iiiiiiii', 2 }, { 'mono', 'MMMMMMMM', 1 }, { '', 'iiiiiiii', -1 }, { '', 'MMMMMMMM', -2 } }
        function GameMain.Start()
          local cam = M.GameObject('Main Camera'):AddComponent(typeof(M.Camera))
          cam.transform.position = { x = 0, y = 0, z = -10 }
          cam.orthographicSize = 3
          cam.backgroundColor = { r = 0, g = 0, b = 0, a = 1 }
          local canvas = M.GameObject('Canvas')
          canvas:AddComponent(typeof(UI.Canvas))
          texts = {}
          for i, row in ipairs(rows) do
            local go = M.GameObject('Label' .. i)
            go.transform.position = { x = -3.5, y = row[3] }
            local label = go:AddComponent(typeof(M.TextLabel))
            label.text, label.font, label.fontSize, label.pivot = row[2], row[1], 0.5, { x = 0, y = 0.5 }
            local t = M.GameObject('Text' .. i)
            t.transform:SetParent(canvas.transform, false)
            t:AddComponent(typeof(UI.RectTransform))
            local text = t:AddComponent(typeof(UI.Text))
            text.text, text.font, text.color = row[2], row[1], { r = 1, g = 1, b = 1, a = 0 }
            text.horizontalOverflow = UI.HorizontalWrapMode.Overflow
            texts[i] = text
          end
        end
        function Update()
          frames = (frames or 0) + 1
          if frames == 3 then
            for i, text in ipairs(texts) do print(string.format('width %d %.3f', i, text:GetLineWidth(0))) end
          end
        end
        """;

    [WindowFact]
    public void Mono_gives_narrow_and_wide_letters_one_advance_where_the_default_font_does_not()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", GameMain));
        string png = Path.Combine(game.Root, "frame.png");
        ChildRun run = ShellRun.Run("--frames", "20", "--size", "800x600", "--capture", png, "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");

        float[] widths = Enumerable.Range(1, 4).Select(i => Width(run.StdErr, i)).ToArray();
        Assert.Equal(widths[0], widths[1]);
        Assert.True(widths[3] > 2 * widths[2], $"the default font's rows are {widths[2]} and {widths[3]} wide");

        // The drawn rows: ink from the first glyph's left to the last glyph's right, at screen rows 100, 200, 400, 500.
        var frame = RgbaImage.Decode(File.ReadAllBytes(png));
        int[] ink = new[] { 100, 200, 400, 500 }.Select(y => InkWidth(frame, y)).ToArray();
        Assert.True(ink[0] > 0.8 * ink[1], $"mono: narrow letters span {ink[0]} px, wide ones {ink[1]} px");
        Assert.True(ink[2] < 0.5 * ink[3], $"default: narrow letters span {ink[2]} px, wide ones {ink[3]} px");
    }

    private static float Width(string log, int row)
    {
        string prefix = $"width {row} ";
        string? line = log.Split('\n').FirstOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"no '{prefix}' line in:\n{log}");
        return float.Parse(line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // The span of bright pixels within 15 rows of a row's centre.
    private static int InkWidth(RgbaImage frame, int centreY)
    {
        int left = int.MaxValue, right = -1;
        for (int y = centreY - 15; y <= centreY + 15; y++)
            for (int x = 0; x < frame.Width; x++)
                if (frame.GetPixel(x, y).R > 128)
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
        Assert.True(right >= 0, $"nothing is drawn about row {centreY}");
        return right - left + 1;
    }
}
