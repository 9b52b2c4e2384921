namespace Roombreak.Engine.Tests.Rendering;

public class PrimitiveWindingTests
{
    // The backend culls back faces: every triangle must wind clockwise seen from outside
    // (left-handed), i.e. cross(b - a, c - a) points along the surface normal.
    [Theory]
    [InlineData("cube")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("plane")]
    public void Every_triangle_faces_outward(string name)
    {
        var m = PrimitiveMeshes.ByName(name);
        Assert.Equal(0, m.Indices.Length % 3);
        int degenerate = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            Vector3 cross = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (cross.LengthSquared() < 1e-12f) { degenerate++; continue; }
            Vector3 n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(cross, n) > 0f, $"{name}: triangle {i / 3} faces inward");
        }
        Assert.True(degenerate < m.Indices.Length / 3, $"{name}: every triangle is degenerate");
    }
}
