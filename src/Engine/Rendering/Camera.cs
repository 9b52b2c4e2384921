namespace Roombreak.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The background colour and the depth.</summary>
    SolidColor,
    /// <summary>Only the depth: the camera draws over what is there.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective camera looking along its object's forward axis. Screen points are pixels with
/// the origin at the bottom-left, y up; their z is the depth in metres along the view axis.
/// Viewport points are the same in 0..1.
/// </summary>
public class Camera : Component
{
    /// <summary>The tag of the camera the game treats as the main one.</summary>
    public const string C_MAIN_CAMERA_TAG = "MainCamera";

    static readonly List<Camera> s_all = new();
    float _fieldOfView = 60f, _near = 0.1f, _far = 200f;

    static Camera() => EngineReset.Register(s_all.Clear);

    /// <summary>Vertical field of view in degrees, in (0, 180).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view is in (0, 180) degrees");
            _fieldOfView = value;
        }
    }

    /// <summary>The nearest distance drawn, in metres.</summary>
    public float NearClipPlane
    {
        get => _near;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the near plane must be > 0");
            _near = value;
        }
    }

    /// <summary>The farthest distance drawn, in metres.</summary>
    public float FarClipPlane
    {
        get => _far;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the far plane must be > 0");
            _far = value;
        }
    }

    /// <summary>What the camera clears before it draws.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>The colour cleared to with <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.93f, 0.9f, 0.85f);

    /// <summary>Layers this camera draws (bit n = layer n).</summary>
    public int CullingMask { get; set; } = Layers.C_ALL;

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// A colour laid over everything drawn before this camera, only in frames where something on this
    /// camera's layers is shown (a highlight camera dims the scene under what it draws); clear: none.
    /// </summary>
    public Color ScreenTint { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Whom this camera keeps in view: renderers marked <see cref="MeshRenderer.CutAway"/> in the way are left out.</summary>
    public Transform? CutawayTarget { get; set; }

    /// <summary>True when an active mesh renderer sits on one of this camera's layers.</summary>
    public bool HasSomethingToDraw()
    {
        foreach (var r in MeshRenderer.All)
            if (r.Mesh != null && r.Enabled && r.SceneObject.ActiveInHierarchy && DrawsLayer(r.SceneObject.Layer)) return true;
        return false;
    }

    /// <summary>The width the camera draws, in pixels (the screen's).</summary>
    public int PixelWidth => Input.ScreenWidth;
    /// <summary>The height the camera draws, in pixels (the screen's).</summary>
    public int PixelHeight => Input.ScreenHeight;
    /// <summary>Width over height.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The live camera tagged "MainCamera" with the lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_all)
                if (c.CompareTag(C_MAIN_CAMERA_TAG) && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Every live camera, in drawing order (depth, then enable order).</summary>
    public static List<Camera> InDrawOrder()
    {
        var list = new List<Camera>(s_all.Count);
        InDrawOrder(list);
        return list;
    }

    /// <summary>The cameras in draw order into a caller's list (the window reuses one, so a frame allocates nothing).</summary>
    public static void InDrawOrder(List<Camera> list)
    {
        list.Clear();
        list.AddRange(s_all);
        list.Sort(s_byDepth);
        // List.Sort is not stable; keep enable order among equal depths
        for (int i = 1; i < list.Count; i++)
            for (int j = i; j > 0 && list[j - 1].Depth == list[j].Depth && s_all.IndexOf(list[j - 1]) > s_all.IndexOf(list[j]); j--)
                (list[j - 1], list[j]) = (list[j], list[j - 1]);
    }

    static readonly Comparison<Camera> s_byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>Every enabled camera.</summary>
    public static ListView<Camera> All => new(s_all);

    /// <summary>True when the camera draws objects on that layer.</summary>
    public bool DrawsLayer(int layer) => (uint)layer <= 31 && (CullingMask & (1 << layer)) != 0;

    float TanHalfFov => MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>World to camera space (x right, y up, z forward), without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>A world point in viewport space: x and y 0..1 across the view, z the depth in metres.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        // a point in the camera's plane would divide by zero; it maps far off screen instead
        float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0 ? -1e-6f : 1e-6f) : v.Z;
        float t = TanHalfFov;
        return new Vector3(0.5f + 0.5f * v.X / (z * t * Aspect), 0.5f + 0.5f * v.Y / (z * t), v.Z);
    }

    /// <summary>A world point in screen pixels (y up), z the depth in metres.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * PixelWidth, p.Y * PixelHeight, p.Z);
    }

    /// <summary>Direction in camera space through a viewport point, with z = 1.</summary>
    Vector3 ViewDirection(float vx, float vy)
    {
        float t = TanHalfFov;
        return new Vector3((2f * vx - 1f) * t * Aspect, (2f * vy - 1f) * t, 1f);
    }

    /// <summary>The world point at viewport (x, y) and depth z metres along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        Transform.Position + Vector3.Transform(ViewDirection(viewport.X, viewport.Y) * viewport.Z, Transform.Rotation);

    /// <summary>The world point at a screen pixel and depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Vector3 dir = Vector3.Transform(ViewDirection(viewport.X, viewport.Y), Transform.Rotation);
        return new Ray(Transform.Position + dir * _near, dir);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>The ray from the camera through a screen pixel (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>False only when a sphere lies wholly outside the view (for skipping draws).</summary>
    public bool SphereInView(Vector3 center, float radius)
    {
        Vector3 v = Vector3.Transform(center - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (v.Z + radius < _near || v.Z - radius > _far) return false;
        // side planes through the eye: inward normals (cos, 0, sin) of the half angles
        float ty = TanHalfFov, tx = ty * Aspect;
        float ix = 1f / MathF.Sqrt(1f + tx * tx), iy = 1f / MathF.Sqrt(1f + ty * ty);
        if ((tx * v.Z - MathF.Abs(v.X)) * ix < -radius) return false;
        if ((ty * v.Z - MathF.Abs(v.Y)) * iy < -radius) return false;
        return true;
    }

    /// <summary>Joins the cameras that draw.</summary>
    protected internal override void OnEnable() => s_all.Add(this);
    /// <summary>Leaves the cameras that draw.</summary>
    protected internal override void OnDisable() => s_all.Remove(this);
}
