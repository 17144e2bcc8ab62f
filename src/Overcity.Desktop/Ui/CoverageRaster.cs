namespace Overcity.Desktop.Ui;

/// <summary>
/// Fills outlines into anti-aliased coverage: each edge adds the signed area it covers to a cell grid and a running
/// sum along the rows gives every pixel's coverage, so there are no samples to miss and no seams between contours.
/// Non-zero winding: contours turning the same way add up (clamped to full), holes turning the other way cancel out.
/// Curves are flattened into lines finely enough that the error stays well under a pixel. Pixel units, Y down.
/// Buffers are kept between glyphs.
/// </summary>
public sealed class CoverageRaster
{
    /// <summary>Flattening tolerance: larger means fewer segments per curve.</summary>
    private const float CurveTolerance = 3f;
    private const int MaxCurveSegments = 64;

    private readonly List<float> lines = [];
    private float[] cells = [];
    private float startX, startY, penX, penY;

    public int SegmentCount => lines.Count / 4;

    public void Clear()
    {
        lines.Clear();
        startX = startY = penX = penY = 0;
    }

    public void MoveTo(float x, float y)
    {
        Close();
        startX = penX = x;
        startY = penY = y;
    }

    public void LineTo(float x, float y)
    {
        if (x != penX || y != penY)
        {
            lines.Add(penX); lines.Add(penY); lines.Add(x); lines.Add(y);
        }
        penX = x;
        penY = y;
    }

    public void QuadraticTo(float cx, float cy, float x, float y)
    {
        float ddx = penX - 2 * cx + x, ddy = penY - 2 * cy + y;
        int n = Segments(ddx * ddx + ddy * ddy);
        float x0 = penX, y0 = penY;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            LineTo(u * u * x0 + 2 * u * t * cx + t * t * x, u * u * y0 + 2 * u * t * cy + t * t * y);
        }
        LineTo(x, y);
    }

    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float ax = penX - 2 * c1x + c2x, ay = penY - 2 * c1y + c2y;
        float bx = c1x - 2 * c2x + x, by = c1y - 2 * c2y + y;
        int n = Segments(MathF.Max(ax * ax + ay * ay, bx * bx + by * by) * 2.25f);
        float x0 = penX, y0 = penY;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            LineTo(a * x0 + b * c1x + c * c2x + d * x, a * y0 + b * c1y + c * c2y + d * y);
        }
        LineTo(x, y);
    }

    /// <summary>Ends the contour, with a line back to its start if it is not there.</summary>
    public void Close() => LineTo(startX, startY);

    private static int Segments(float deviationSquared) =>
        deviationSquared < 0.333f ? 1 : Math.Min(MaxCurveSegments, 1 + (int)MathF.Sqrt(MathF.Sqrt(CurveTolerance * deviationSquared)));

    /// <summary>The whole-pixel box round everything drawn since <see cref="Clear"/>; false when nothing was drawn.</summary>
    public bool TryBounds(out int left, out int top, out int width, out int height)
    {
        left = top = width = height = 0;
        if (lines.Count == 0) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < lines.Count; i += 2)
        {
            minX = MathF.Min(minX, lines[i]); maxX = MathF.Max(maxX, lines[i]);
            minY = MathF.Min(minY, lines[i + 1]); maxY = MathF.Max(maxY, lines[i + 1]);
        }
        left = (int)MathF.Floor(minX);
        top = (int)MathF.Floor(minY);
        width = (int)MathF.Ceiling(maxX) - left;
        height = (int)MathF.Ceiling(maxY) - top;
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Writes the coverage (0 to 255) of the box at <paramref name="left"/>, <paramref name="top"/> into
    /// <paramref name="coverage"/>, rows top down. Returns whether any pixel is covered at all.
    /// </summary>
    public bool Fill(int left, int top, int width, int height, Span<byte> coverage)
    {
        int size = width * height;
        // One cell more than the box: an edge on the right border spills its area there.
        if (cells.Length < size + 2) cells = new float[Math.Max(size + 2, cells.Length * 2)];
        Array.Clear(cells, 0, size + 2);
        for (int i = 0; i < lines.Count; i += 4)
            Edge(lines[i] - left, lines[i + 1] - top, lines[i + 2] - left, lines[i + 3] - top, width, height);
        float sum = 0;
        bool inked = false;
        for (int i = 0; i < size; i++)
        {
            sum += cells[i];
            int c = (int)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
            coverage[i] = (byte)c;
            inked |= c != 0;
        }
        return inked;
    }

    /// <summary>Adds the signed area an edge covers, row by row, to the cells it crosses and the cell after.</summary>
    private void Edge(float x0, float y0, float x1, float y1, int width, int height)
    {
        if (y0 == y1) return;
        float dir = 1;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            dir = -1;
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0) { x -= y0 * dxdy; y0 = 0; }
        if (y1 > height) y1 = height;
        for (int row = (int)y0; row < height && row < y1; row++)
        {
            int at = row * width;
            float dy = MathF.Min(row + 1, y1) - MathF.Max(row, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float a = MathF.Min(x, xNext), b = MathF.Max(x, xNext);
            // The box holds every point, so a and b are within 0..width; the cell past b may be the next row's first.
            float aFloor = MathF.Floor(a);
            int ai = (int)aFloor;
            float bCeil = MathF.Ceiling(b);
            int bi = (int)bCeil;
            if (bi <= ai + 1)
            {
                float mid = 0.5f * (x + xNext) - aFloor;
                cells[at + ai] += d - d * mid;
                cells[at + ai + 1] += d * mid;
            }
            else
            {
                float s = 1f / (b - a);
                float af = a - aFloor;
                float a0 = 0.5f * s * (1 - af) * (1 - af);
                float bf = b - bCeil + 1;
                float am = 0.5f * s * bf * bf;
                cells[at + ai] += d * a0;
                if (bi == ai + 2) cells[at + ai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - af);
                    cells[at + ai + 1] += d * (a1 - a0);
                    for (int xi = ai + 2; xi < bi - 1; xi++) cells[at + xi] += d * s;
                    float a2 = a1 + (bi - ai - 3) * s;
                    cells[at + bi - 1] += d * (1 - a2 - am);
                }
                cells[at + bi] += d * am;
            }
            x = xNext;
        }
    }
}
