using System.Numerics;
using Raylib_cs;
using Platform;

namespace Platform.RaylibHost;

/// <summary>
/// The runners' numbers in one pass: each glyph is one quad, and its shader reads the atlas at the
/// pixel and at the four places a copy shifted by the outline would have put there, then lays the
/// fill over the outline itself. The picture is that of four dark copies drawn under the fill, for a
/// fifth of the quads, and every label of a frame goes in one batch (a new draw only where the atlas
/// or the colours change).
/// </summary>
public sealed class OutlinedLabels : IDisposable
{
    const string VS = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
uniform mat4 mvp; uniform sampler2D texture0;
out vec2 uv; flat out vec2 lo; flat out vec2 hi; flat out vec2 reach;
void main() {
  // the colour carries the glyph's cell and the outline's reach in atlas pixels; quads are four
  // vertices each in the batch, top-left, bottom-left, bottom-right, top-right
  vec2 atlas = vec2(textureSize(texture0, 0));
  vec4 data = vertexColor * 255.0;
  vec2 cell = floor(data.rg + 0.5);
  float r = floor(data.b + 0.5) + floor(data.a + 0.5) / 256.0;
  int k = gl_VertexID % 4;
  vec2 corner = vec2(k >= 2 ? 1.0 : 0.0, k == 1 || k == 2 ? 1.0 : 0.0);
  vec2 first = vertexTexCoord * atlas - corner * (cell + 2.0 * r) + r;
  lo = first / atlas;
  hi = (first + cell) / atlas;
  reach = vec2(r) / atlas;
  uv = vertexTexCoord;
  gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string FS = @"#version 330
in vec2 uv; flat in vec2 lo; flat in vec2 hi; flat in vec2 reach;
uniform sampler2D texture0; uniform vec4 fillColor; uniform vec4 outlineColor;
out vec4 finalColor;
float ink(vec2 p) {
  // outside the glyph's own cell lies its neighbour in the atlas
  return all(greaterThanEqual(p, lo)) && all(lessThanEqual(p, hi)) ? texture(texture0, p).a : 0.0;
}
void main() {
  float fill = fillColor.a * ink(uv);
  float clear = (1.0 - outlineColor.a * ink(uv + vec2(reach.x, 0.0))) * (1.0 - outlineColor.a * ink(uv - vec2(reach.x, 0.0)))
              * (1.0 - outlineColor.a * ink(uv + vec2(0.0, reach.y))) * (1.0 - outlineColor.a * ink(uv - vec2(0.0, reach.y)));
  float ring = 1.0 - clear;
  float a = fill + ring * (1.0 - fill);
  vec3 c = fillColor.rgb * fill + outlineColor.rgb * ring * (1.0 - fill);
  finalColor = a > 0.0 ? vec4(c / a, a) : vec4(0.0);
}";

    static readonly NamedLog log = Log.For("Renderer");
    Shader shader;
    readonly int locFill, locOutline;
    bool drawing;
    Vector4 fill, outline;

    public OutlinedLabels()
    {
        shader = Raylib.LoadShaderFromMemory(VS, FS);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
        {
            log.Warning("the outlined-label shader did not compile; numbers are drawn in five passes");
            shader = default;
            return;
        }
        locFill = Raylib.GetShaderLocation(shader, "fillColor");
        locOutline = Raylib.GetShaderLocation(shader, "outlineColor");
    }

    public bool Ready => shader.Id != 0;

    /// <summary>Makes the following quads outlined labels of these colours (0-1, straight alpha).</summary>
    public void Use(Vector4 fillColor, Vector4 outlineColor)
    {
        if (!drawing)
        {
            Raylib.BeginShaderMode(shader);
            drawing = true;
        }
        else if (fillColor == fill && outlineColor == outline) return;
        // the quads queued so far were meant with the colours they were queued under
        Rlgl.DrawRenderBatchActive();
        fill = fillColor;
        outline = outlineColor;
        Raylib.SetShaderValue(shader, locFill, fill, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locOutline, outline, ShaderUniformDataType.Vec4);
    }

    /// <summary>Draws what was queued and hands the batch back to raylib's own shader.</summary>
    public void End()
    {
        if (!drawing) return;
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        drawing = false;
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
