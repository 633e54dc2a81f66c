using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Text drawn in the 3D scene, in its object's local x-y plane facing −z. A line of height
/// <see cref="fontSize"/> × <see cref="characterSize"/> / 10 world units, anchored by <see cref="anchor"/>.
/// With <see cref="richText"/> the same tags as the UI text apply.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public float characterSize = 1f;
    public int fontSize = 10;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool richText = true;
    public float lineSpacing = 1f;

    /// <summary>Height of one line in local units.</summary>
    public float lineHeight => Math.Max(1, fontSize) * characterSize * 0.1f;

    public override Bounds bounds
    {
        get
        {
            // A rough box: lines × longest line at about half a line per character.
            int lines = 1, longest = 0, run = 0;
            foreach (var ch in text)
            {
                if (ch == '\n') { lines++; run = 0; continue; }
                if (++run > longest) longest = run;
            }
            var size = new Vector3(longest * lineHeight * 0.5f, lines * lineHeight * lineSpacing, 0f);
            int col = (int)anchor % 3, row = (int)anchor / 3;
            var offset = new Vector3((1 - col) * size.X * 0.5f, (row - 1) * size.Y * 0.5f, 0f);
            return new Bounds(offset, size).Transformed(transform.localToWorldMatrix);
        }
    }
}
