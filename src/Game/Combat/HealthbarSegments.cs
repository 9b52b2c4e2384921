/*
 * Lays thin dividers over a bar at every segment boundary inside it. Awake makes a few in advance,
 * switched off, and LateUpdate lays them out again only when the bar's width has changed, adding
 * more if the bar outgrows them.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Thin dividers over a bar, one between every two segments, following the bar's width.</summary>
public sealed class HealthbarSegments : Component
{
    [ContentField] internal RectTransform? _bar;
    [ContentField] float _segmentWidth = 33f;
    [ContentField] float _dividerWidth = 3f;
    [ContentField] Color _dividerColor = new(0.08f, 0.08f, 0.1f, 0.85f);

    readonly List<UiImage> _dividers = new();
    /// <summary>
    /// Starts negative so that even a first width of 0 counts as a change.
    /// </summary>
    float _shownWidth = -1f;

    public int DividerCount => _dividers.Count(d => d.SceneObject.ActiveSelf);

    // Made with the bar, switched off: a bar first shows (and sizes itself) when its room opens, mid-level.
    const int C_DIVIDERS_READY = 6;

    protected override void Awake()
    {
        if (_bar == null) return;
        while (_dividers.Count < C_DIVIDERS_READY)
        {
            var d = NewDivider();
            d.SceneObject.SetActive(false);
            _dividers.Add(d);
        }
    }

    UiImage NewDivider() => Ui.CreateImage("divider", _bar!.Transform, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero, _dividerColor);

    protected override void LateUpdate()
    {
        if (_bar == null || _segmentWidth <= 0f) return;
        float width = _bar.Width;
        if (width == _shownWidth) return;
        _shownWidth = width;
        // A width of 99 with segments of 33 gives 3 - 1 = 2 dividers, at 33 and 66. Rounding
        // absorbs small float errors, and Max covers an empty bar, which would give -1.
        int count = Math.Max(0, (int)MathF.Round(width / _segmentWidth) - 1);
        while (_dividers.Count < count)
            _dividers.Add(NewDivider());
        for (int i = 0; i < _dividers.Count; i++)
        {
            var d = _dividers[i];
            d.SceneObject.SetActive(i < count);
            // Surplus dividers stay in the list, switched off, for a wider bar later.
            if (i >= count) continue;
            var rt = d.GetComponent<RectTransform>()!;
            rt.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f));
            rt.SizeDelta = new Vector2(_dividerWidth, 0f);
            rt.AnchoredPosition = new Vector2(_segmentWidth * (i + 1), 0f);
        }
    }
}
