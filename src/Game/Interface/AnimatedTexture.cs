using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A flip-book: shows its frames one after another on its renderer's shared material.</summary>
public sealed class AnimatedTexture : Component
{
    /// <summary>Frames per second of scaled time.</summary>
    public float fps = 10f;
    public Sprite[] frames = Array.Empty<Sprite>();
    public int frameIndex;

    MeshRenderer? rendererMy;

    public MeshRenderer? Renderer => rendererMy;

    protected override void Awake() => frameIndex = 0;

    protected override void Start()
    {
        rendererMy = GetComponent<MeshRenderer>();
        ShowNextFrame();
        if (fps > 0f && frames.Length > 0) StartSequence(FlipRoutine());
    }

    IEnumerator<Wait> FlipRoutine()
    {
        // Deadlines are kept on a fixed grid so frames do not drift with the frame rate.
        double next = Time.ScaledTime;
        Func<bool> due = () => Time.ScaledTime >= next - 1e-5; // one delegate for the whole run
        while (true)
        {
            next += 1.0 / fps;
            yield return Wait.Until(due);
            ShowNextFrame();
        }
    }

    void ShowNextFrame()
    {
        if (frames.Length == 0) return;
        var material = rendererMy?.SharedMaterial;
        if (material != null) material.MainTexture = frames[frameIndex]?.Path;
        frameIndex = (frameIndex + 1) % frames.Length;
    }
}
