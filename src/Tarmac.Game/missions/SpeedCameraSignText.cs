using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Missions;

/// <summary>
/// A line of a speed camera's sign, lit like the dot-matrix boards beside real roads: setting <see cref="Text"/>
/// lays it out in 5 × 7 dots, centred on the object and as large as <see cref="Width"/> and
/// <see cref="MaxDotPitch"/> allow, one quad per lit dot in the object's own mesh. The line faces the object's
/// local +Z and reads left to right seen from there. Characters without a glyph show as a gap.
/// </summary>
public sealed class SpeedCameraSignText : Behaviour
{
    /// <summary>Dot columns of one glyph and the gap after it.</summary>
    public const int Advance = 6;

    /// <summary>Width the line may take (metres).</summary>
    public float Width = 3f;

    /// <summary>Largest distance between dot centres (metres).</summary>
    public float MaxDotPitch = 0.06f;

    public Color DotColor = new(1f, 0.78f, 0.18f);

    private string text = "";
    private MeshRenderer? view;

    private static readonly Material DotMaterial = new("SpeedCameraDots", Color.White) { Unlit = true, DoubleSided = false };

    /// <summary>The line shown; the dots are laid out again when it changes.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text && view != null) return;
            text = value;
            Rebuild();
        }
    }

    /// <summary>How many dots the current text lights (nothing lit for an empty or glyph-less text).</summary>
    public int LitDots { get; private set; }

    /// <summary>Whether <paramref name="c"/> has a glyph.</summary>
    public static bool HasGlyph(char c) => c == ' ' || Glyphs.ContainsKey(c);

    private void Rebuild()
    {
        view ??= GetComponent<MeshRenderer>() ?? GameObject.AddComponent(new MeshRenderer { SharedMaterial = DotMaterial, CastShadows = false, ReceiveShadows = false });
        int columns = Math.Max(1, text.Length * Advance - 1);
        float pitch = MathF.Min(MaxDotPitch, Width / columns);
        float dot = pitch * 0.78f;
        float x0 = -columns * pitch * 0.5f;
        float y0 = 3f * pitch;
        var b = new MeshBuilder();
        var n = Vector3.UnitZ;
        int lit = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != '#') continue;
                    float x = x0 + (i * Advance + c) * pitch;
                    float y = y0 - r * pitch;
                    var p0 = new Vector3(x - dot * 0.5f, y - dot * 0.5f, 0f);
                    var p1 = new Vector3(x + dot * 0.5f, y - dot * 0.5f, 0f);
                    var p2 = new Vector3(x + dot * 0.5f, y + dot * 0.5f, 0f);
                    var p3 = new Vector3(x - dot * 0.5f, y + dot * 0.5f, 0f);
                    int a = b.AddVertex(p0, n, Vector2.Zero, DotColor);
                    int bb = b.AddVertex(p1, n, Vector2.Zero, DotColor);
                    int cc = b.AddVertex(p2, n, Vector2.Zero, DotColor);
                    int d = b.AddVertex(p3, n, Vector2.Zero, DotColor);
                    b.AddQuad(a, bb, cc, d);
                    lit++;
                }
        }
        LitDots = lit;
        view.Mesh = b.ToMesh("SpeedCameraSign");
    }

    // Seven rows of five dots for each character a sign needs.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['e'] = new[] { ".....", ".....", ".###.", "#...#", "#####", "#....", ".###." },
        ['w'] = new[] { ".....", ".....", "#...#", "#...#", "#.#.#", "#.#.#", ".#.#." },
        ['a'] = new[] { ".....", ".....", ".###.", "....#", ".####", "#...#", ".####" },
        ['r'] = new[] { ".....", ".....", "#.##.", "##..#", "#....", "#....", "#...." },
        ['d'] = new[] { "....#", "....#", ".##.#", "#..##", "#...#", "#...#", ".####" },
        [':'] = new[] { ".....", ".##..", ".##..", ".....", ".##..", ".##..", "....." },
        ['$'] = new[] { "..#..", ".####", "#.#..", ".###.", "..#.#", "####.", "..#.." },
    };
}
