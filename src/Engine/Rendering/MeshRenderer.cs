namespace Roombreak.Engine;

/// <summary>Draws a mesh at its object's transform with a material.</summary>
public class MeshRenderer : Component
{
    Material? _sharedMaterial;
    Material? _instance;

    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _instance = null; }
    }

    /// <summary>This renderer's own copy of the material (made on first use), for per-object changes.</summary>
    public Material Material
    {
        get
        {
            if (_instance == null)
            {
                _instance = (_sharedMaterial ?? new Material()).Clone();
                _sharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; _sharedMaterial = value; }
    }

    /// <summary>Extra transform of the mesh relative to the object (lets one object carry an offset part).</summary>
    public Matrix4x4 MeshOffset { get; set; } = Matrix4x4.Identity;

    /// <summary>The world matrix the mesh is drawn with: its offset, then the object's transform.</summary>
    public Matrix4x4 MeshToWorld => MeshOffset.IsIdentity ? Transform.LocalToWorldMatrix : MeshOffset * Transform.LocalToWorldMatrix;

    /// <summary>True when the mesh casts shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// A wall or frame that is not drawn while it stands between a camera and that camera's
    /// <see cref="Camera.CutawayTarget"/> (see <see cref="Cutaway"/>).
    /// </summary>
    public bool CutAway { get; set; }

    /// <summary>Every live renderer, in enable order (the backend draws these).</summary>
    public static ListView<MeshRenderer> All => new(s_all);
    // Room for a big level's rooms, props, characters and pooled effects at once: it grows only past that.
    static readonly List<MeshRenderer> s_all = new(2048);

    static MeshRenderer() => EngineReset.Register(s_all.Clear);

    /// <summary>Joins the renderers drawn.</summary>
    protected internal override void OnEnable() => s_all.Add(this);
    /// <summary>Leaves the renderers drawn.</summary>
    protected internal override void OnDisable() => s_all.Remove(this);
}
