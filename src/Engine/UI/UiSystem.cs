/*
 * Turns pointer and keyboard state into presses, clicks, scroll drags, hover and text focus, and
 * turns the registered canvases into one flat, ordered list of draw commands. The two halves meet
 * in a list of hit boxes: Rebuild lays out the root canvases, then walks their objects with Visit,
 * which emits drawing and collects boxes in the same order, and EarlyUpdate searches those boxes
 * from the end. Press state lives in fields from the press until the release, so a gesture spans
 * many EarlyUpdate calls. Layout must finish before the walk, because the walk reads the computed
 * rectangles.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Knockabout.Engine.Input;

namespace Knockabout.Engine.UI;

/// <summary>
/// The interface of one engine run: pointer and keyboard events at the start of the frame (against the
/// boxes of the last frame), then layout and the draw list once the frame's changes are done.
/// </summary>
public sealed class UiSystem : EngineSystem, IInterfaceInput
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Boxes in drawing order, later ones on top. Hit tests read this list while the walk fills
    /// _nextRaycast, so they see a complete list even during a rebuild.
    /// </summary>
    private readonly List<RaycastEntry> _raycast = new(128);
    private readonly List<RaycastEntry> _nextRaycast = new(128);
    /// <summary>
    /// Clip boxes of the masks around the object being visited, in layout space. Each entry is
    /// already cut by the one below it, so the top alone is the area in force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private int _canvasCounter;
    private IUiFontBackend? _fonts;

    /// <summary>
    /// The control that would get the click. It is null when the press hit nothing interactable,
    /// and becomes null once a drag takes the press over.
    /// </summary>
    private Selectable? _pressed;
    /// <summary>What the pointer press that is held landed on (null: nothing of the interface).</summary>
    private Graphic? _pressHit;
    private ScrollView? _pressScroll;
    private Vector2 _pressStart;
    private bool _dragging;
    private Selectable? _hovered;

    public UiSystem()
    {
        Layout = new UiLayout(this);
        if (EngineRuntime.IsRunning) EngineRuntime.Current.SetService<IInterfaceInput>(this);
    }

    bool IInterfaceInput.HasTextFocus => FocusedField != null;

    /// <summary>
    /// The hold ends when the pointer goes up, but also when the element under the press is
    /// destroyed or deactivated midway.
    /// </summary>
    bool IInterfaceInput.PressHeldByUi =>
        _pressHit.IsPresent() && _pressHit.IsActiveAndEnabled && EngineRuntime.Current.GetSystem<InputSystem>().Pointer.IsDown;

    public override int Priority => -900;

    public static UiSystem Instance => EngineRuntime.Current.GetSystem<UiSystem>();

    public static bool TryGet([NotNullWhen(true)] out UiSystem? ui)
    {
        ui = null;
        return EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem(out ui);
    }

    public UiLayout Layout { get; }
    public UiDrawList DrawList { get; } = new();

    /// <summary>Text measuring: the platform's, or approximate metrics when headless.</summary>
    public IUiFontBackend Fonts => _fonts ??= EngineRuntime.Current.GetService<IUiFontBackend>() ?? ApproximateFontMetrics.Instance;

    /// <summary>The input field that has the keyboard focus.</summary>
    public InputField? FocusedField { get; private set; }

    public bool PointerOverUi { get; private set; }
    internal int PressConsumedFrame = -1;

    /// <summary>Pixels to drag before a press becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>
    /// The growing number gives canvases with equal sortOrder a fixed order; List.Sort is not
    /// stable and could otherwise swap them between frames.
    /// </summary>
    internal void Register(Canvas c) { c.CreationOrder = ++_canvasCounter; _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal readonly struct RaycastEntry(RectF rect, Graphic graphic)
    {
        public readonly RectF Rect = rect;
        public readonly Graphic Graphic = graphic;
    }

    // ---- events -------------------------------------------------------------------------------

    public bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    /// <summary>The top-most element that catches touches at <paramref name="screen"/>, as drawn last frame.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _raycast.Count - 1; i >= 0; i--)
        {
            var e = _raycast[i];
            // The boxes date from the last rebuild, so an element may have been destroyed or
            // switched off since. It is skipped and whatever lies beneath can be hit.
            if (e.Graphic.IsDestroyed || !e.Graphic.IsActiveAndEnabled) continue;
            if (e.Rect.Contains(screen)) return e.Graphic;
        }
        return null;
    }

    /// <summary>
    /// The search starts at the graphic's own object and climbs to the root. A disabled component
    /// does not stop it: the next enabled one further up is returned.
    /// </summary>
    private static T? FindInParents<T>(Graphic? g) where T : Component
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null && c is Behaviour b && b.Enabled) return c;
        }
        return null;
    }

    public override void EarlyUpdate()
    {
        var input = EngineRuntime.Current.GetSystem<InputSystem>();
        var pointer = input.Pointer;
        var pos = pointer.Position;
        var hit = Raycast(pos);
        PointerOverUi = hit != null;
        var handler = FindInParents<Selectable>(hit);

        if (pointer.WasPressedThisFrame)
        {
            // Any hit consumes the press, even on a plain panel or a control that is not
            // interactable, so it does not reach the game through the interface.
            if (hit != null) PressConsumedFrame = Time.FrameCount;
            _pressHit = hit;
            _pressed = handler != null && handler.IsInteractable() ? handler : null;
            _pressScroll = FindInParents<ScrollView>(hit);
            _pressStart = pos;
            _dragging = false;
            if (_pressed != null) { _pressed.Pressed = true; _pressed.PointerDown(pos); }
            // A press anywhere but on the focused field, empty space included, takes the focus
            // away.
            if (FocusedField != null && _pressed != FocusedField) SetFocus(null);
        }
        else if (pointer.IsDown)
        {
            // Only a press that began inside a scroll view can become a drag. With the default
            // threshold, 12 pixels is still a press and 13 starts the drag.
            if (!_dragging && _pressScroll != null && Vector2.Distance(pos, _pressStart) > DragThreshold)
            {
                _dragging = true;
                if (_pressed != null) _pressed.Pressed = false;
                // Forgetting the control here is what keeps the release after a scroll from
                // clicking it.
                _pressed = null;
                _pressScroll.BeginDrag();
                // The content catches up with the whole distance moved since the press; later
                // frames add only that frame's delta.
                _pressScroll.ScrollBy(pos - _pressStart);
            }
            else if (_dragging && _pressScroll.IsPresent()) _pressScroll.DragBy(pointer.Delta, Time.UnscaledDeltaTime);
            // Sliding off the control shows it as released and sliding back shows it pressed
            // again, while it stays the click's candidate throughout.
            if (_pressed != null) _pressed.Pressed = handler == _pressed;
        }
        // Not an else branch, so a press and release within the same frame still run both steps
        // and give a click.
        if (pointer.WasReleasedThisFrame)
        {
            if (_dragging && _pressScroll.IsPresent()) _pressScroll.EndDrag();
            var p = _pressed;
            // Cleared before the control's methods run, so code they call finds no press still
            // pending here.
            _pressed = null;
            if (p.IsPresent())
            {
                p.Pressed = false;
                p.PointerUp(pos);
                // A click needs the release to land on the control that was pressed.
                // Interactability is asked again because PointerUp or earlier code may have
                // changed it.
                if (!_dragging && handler == p && p.IsInteractable()) p.PointerClick(pos);
            }
            _dragging = false;
            _pressScroll = null;
            _pressHit = null;
        }
        if (pointer.Scroll != 0)
        {
            var sv = FindInParents<ScrollView>(hit);
            // Sensitivity is in interface units, and ScrollBy expects pixels. One wheel step at 80
            // units and a canvas scale of 2 gives 160 pixels.
            if (sv != null) sv.ScrollBy(new Vector2(0, pointer.Scroll * sv.scrollSensitivity * ScaleAt(sv))); // wheel up shows what lies above
        }

        if (_hovered != handler)
        {
            if (_hovered.IsPresent()) _hovered.Hovered = false;
            _hovered = handler;
            if (handler != null) handler.Hovered = true;
        }

        if (FocusedField != null)
        {
            // A field that was hidden or destroyed while focused must not go on receiving keys.
            if (!FocusedField.IsPresent() || !FocusedField.IsActiveAndEnabled) SetFocus(null);
            else FocusedField.HandleKeyboard(input.Keyboard);
        }
    }

    private static float ScaleAt(Component c)
    {
        var canvas = c.GetComponentInParent<Canvas>();
        return canvas?.ScaleFactor ?? 1f;
    }

    internal void SetFocus(InputField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        // The new focus is stored before the old field's EndEdit, so code run by EndEdit already
        // sees the new state. Setting the same field again returns early and ends no edit.
        FocusedField = field;
        if (old.IsPresent()) old.EndEdit();
    }

    // ---- layout and drawing -------------------------------------------------------------------

    public override void Render() => Rebuild();

    /// <summary>Lays out every canvas and rebuilds the draw list (done once per frame by the engine).</summary>
    public void Rebuild()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (c.Transform.Parent != null && c.Transform.Parent.Owner.GetComponentInParent<Canvas>() != null) continue; // nested: drawn by its root
            _sorted.Add(c);
        }
        // Lower sortOrder comes first, is drawn first and so lies beneath; ties go to the canvas
        // registered earlier.
        if (_sorted.Count > 1) _sorted.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.CreationOrder.CompareTo(b.CreationOrder));
        foreach (var c in _sorted) Layout.LayoutCanvas(c);

        DrawList.Clear();
        _nextRaycast.Clear();
        _clips.Clear();
        foreach (var c in _sorted) Visit(c.Owner, 1f, true, c.ScaleFactor, 1f, Vector2.Zero);
        _raycast.Clear();
        _raycast.AddRange(_nextRaycast);
    }

    /// <summary>Drawn place of a laid-out rectangle under the press squash of the controls above it (p * s + t).</summary>
    private static RectF Map(RectF r, float s, Vector2 t) => s == 1f && t == Vector2.Zero ? r : new RectF(r.X * s + t.X, r.Y * s + t.Y, r.Width * s, r.Height * s);

    /// <summary>
    /// Parents are handled before their children and siblings in order, so later commands and hit
    /// boxes lie on top. The inherited values are passed by copy, so one branch cannot affect the
    /// next. An inactive object, or one without a RectTransform, ends its whole branch.
    /// </summary>
    private void Visit(SceneObject o, float alpha, bool blocks, float scale, float squash, Vector2 shift)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Group alphas multiply: 0.5 inside 0.5 gives 0.25, or 0.5 if the inner group ignores
            // its parents.
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        var layoutRect = rt.Rect;
        var selectable = o.GetComponent<Selectable>();
        if (selectable != null)
        {
            selectable.ApplyTint();
            float vs = selectable.UpdateVisualScale(Time.UnscaledDeltaTime);
            if (vs != 1f)
            {
                var c = layoutRect.Center;
                // Scaling about the centre c maps p to p * vs + c * (1 - vs), and the outer squash
                // then multiplies both terms. The shift must therefore be updated before squash
                // changes. With c at 100, vs 0.9 and no outer squash, the shift is 10: the centre
                // stays at 100 and an edge at 50 moves to 55.
                shift += c * (1f - vs) * squash;
                squash *= vs;
            }
        }
        var rect = Map(layoutRect, squash, shift);
        var graphic = o.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled)
        {
            // Transparency only skips the drawing; an invisible graphic can still catch touches
            // below.
            if (alpha > 0.001f)
            {
                Emit(graphic, rect, alpha, scale);
                if (selectable is InputField f && f == FocusedField && f.focusOutlineColor.A > 0f && graphic is Image fi)
                {
                    float ppu = fi.RectTransform.ComputedSize.Y > 0 ? rect.Height / fi.RectTransform.ComputedSize.Y : scale;
                    ref var outline = ref DrawList.Add(UiDrawKind.RectOutline);
                    outline.Rect = rect;
                    outline.Color = f.focusOutlineColor.WithAlpha(f.focusOutlineColor.A * alpha);
                    outline.Radius = Math.Min(fi.cornerRadius * ppu, Math.Min(rect.Width, rect.Height) * 0.5f);
                    outline.Thickness = Math.Max(1.5f, 5f * ppu);
                }
            }
            if (blocks && graphic.raycastTarget)
            {
                // Hit boxes use the unsquashed rectangle, so a control that shrinks under a press
                // does not slip away from a pointer near its edge.
                var r = _clips.Count > 0 ? layoutRect.Intersect(_clips.Peek()) : layoutRect;
                if (r.Width > 0 && r.Height > 0) _nextRaycast.Add(new RaycastEntry(r, graphic));
            }
        }
        bool clip = o.GetComponent<RectMask>() is { Enabled: true };
        if (clip)
        {
            // Stored unsquashed for the hit tests and mapped only for the draw command.
            var c = _clips.Count > 0 ? layoutRect.Intersect(_clips.Peek()) : layoutRect;
            _clips.Push(c);
            ref var cmd = ref DrawList.Add(UiDrawKind.PushClip);
            cmd.Rect = Map(c, squash, shift);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Owner, alpha, blocks, scale, squash, shift);
        if (clip)
        {
            _clips.Pop();
            ref var cmd = ref DrawList.Add(UiDrawKind.PopClip);
            // The command carries the enclosing clip to return to, or an empty rectangle when no
            // mask remains.
            cmd.Rect = _clips.Count > 0 ? Map(_clips.Peek(), squash, shift) : default;
        }
    }

    private void Emit(Graphic g, RectF rect, float alpha, float scale)
    {
        var color = g.color * g.Tint;
        color = color.WithAlpha(color.A * alpha);
        // Taken from the drawn height, so it includes the press squash: 50 units drawn 90 pixels
        // high give 1.8. Without a usable height the canvas scale stands in.
        float pxPerUnit = rect.Height > 0 && g.RectTransform.ComputedSize.Y > 0 ? rect.Height / g.RectTransform.ComputedSize.Y : scale;
        switch (g)
        {
            case Image img:
            {
                float radius = Math.Min(img.cornerRadius * pxPerUnit, Math.Min(rect.Width, rect.Height) * 0.5f);
                var shadow = g.Owner.GetComponent<Shadow>();
                if (shadow != null && shadow.Enabled && color.A > 0.01f)
                {
                    ref var s = ref DrawList.Add(UiDrawKind.Shadow);
                    var off = shadow.effectDistance * pxPerUnit;
                    // Y is subtracted because effectDistance counts upward and the screen
                    // downward: a Y of -4 at 2 pixels per unit puts the shadow 8 pixels lower.
                    s.Rect = new RectF(rect.X + off.X, rect.Y - off.Y, rect.Width, rect.Height);
                    s.Color = shadow.effectColor.WithAlpha(shadow.effectColor.A * alpha);
                    s.Radius = radius;
                    s.Thickness = shadow.softness * pxPerUnit;
                }
                var r = rect;
                // The width is cut from the right: 200 pixels at a fillAmount of 0.25 leave 50.
                // The shadow above keeps the full rectangle.
                if (img.type == ImageType.Filled) r = new RectF(rect.X, rect.Y, rect.Width * Math.Clamp(img.fillAmount, 0f, 1f), rect.Height);
                if (r.Width <= 0 || r.Height <= 0 || color.A <= 0.001f) return;
                if (img.sprite != null)
                {
                    ref var c = ref DrawList.Add(UiDrawKind.Sprite);
                    c.Rect = img.preserveAspect ? FitAspect(r, img.sprite.size) : r;
                    c.Color = color;
                    c.Sprite = img.sprite;
                    c.Radius = radius;
                }
                else
                {
                    ref var c = ref DrawList.Add(img.outlineWidth > 0 ? UiDrawKind.RectOutline : UiDrawKind.Rect);
                    c.Rect = r;
                    c.Color = color;
                    // Limited again because a partly filled image can be narrower than its full
                    // box: a 40 by 40 image with radius 20, filled to 0.25, is 10 wide and gets
                    // radius 5.
                    c.Radius = Math.Min(radius, Math.Min(r.Width, r.Height) * 0.5f);
                    c.Thickness = img.outlineWidth * pxPerUnit;
                }
                break;
            }
            case Text t:
                EmitText(t, rect, color, pxPerUnit);
                break;
        }
    }

    private static RectF FitAspect(RectF r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        // The smaller ratio makes the whole sprite fit. A 50 by 50 sprite in a 200 by 100 box gets
        // k = 2, so it is drawn 100 by 100 with 50 pixels free on each side.
        float k = Math.Min(r.Width / size.X, r.Height / size.Y);
        float w = size.X * k, h = size.Y * k;
        return new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private void EmitText(Text t, RectF rect, Color color, float pxPerUnit)
    {
        var size = t.RectTransform.ComputedSize;
        // Lines are broken in interface units, not drawn pixels, so a press squash scales the text
        // without wrapping it anew.
        t.EnsureLines(Fonts, size.X, size.Y);
        float fontUnits = t.UsedFontSize > 0 ? t.UsedFontSize : t.fontSize;
        float lineH = t.LineHeight(fontUnits) * pxPerUnit;
        float fontPx = fontUnits * pxPerUnit;
        int n = t.Lines.Count;
        float blockH = n * lineH;
        float ax = AnchorMath.Horizontal(t.alignment), ay = AnchorMath.Vertical(t.alignment);
        // The block is placed by the alignment, then each line's text is centred in its line
        // height. Two lines of 30 in a height of 100 at ay 0.5 start at 20; with a 24 pixel font,
        // 3 more are added.
        float y = rect.Y + (rect.Height - blockH) * ay + (lineH - fontPx) * 0.5f;
        var field = FocusedField != null && FocusedField.textComponent == t ? FocusedField : null;
        for (int i = 0; i < n; i++)
        {
            float w = t.LineWidths[i] * pxPerUnit;
            float x = rect.X + (rect.Width - w) * ax;
            if (color.A > 0.001f && t.Lines[i].Length > 0)
            {
                ref var c = ref DrawList.Add(UiDrawKind.Text);
                c.Rect = new RectF(x, y, w, fontPx);
                c.Color = color;
                c.Text = t.Lines[i];
                c.Font = t.EffectiveFont;
                c.Bold = t.bold;
                c.FontSize = fontPx;
            }
            if (field != null && i == 0) EmitCaret(field, t, x, y, fontPx, fontUnits, pxPerUnit);
            y += lineH;
        }
        // An empty field has no line to hang the caret on, so it is placed where an empty line
        // would be aligned.
        if (field != null && n == 0)
        {
            float x = rect.X + rect.Width * ax;
            EmitCaret(field, t, x, rect.Y + (rect.Height - fontPx) * 0.5f, fontPx, fontUnits, pxPerUnit);
        }
    }

    private void EmitCaret(InputField field, Text t, float lineX, float y, float fontPx, float fontUnits, float pxPerUnit)
    {
        // The caret blinks on unscaled time: shown for the first 0.6 of each second, hidden for
        // the rest.
        if ((Time.UnscaledNow % 1.0f) > 0.6f) return;
        var s = t.Lines.Count > 0 ? t.Lines[0] : "";
        // caretPosition may lie beyond the line shown, and the slice below would throw on an index
        // past its end.
        int caret = Math.Clamp(field.caretPosition, 0, s.Length);
        float cx = lineX + Fonts.MeasureWidth(t.EffectiveFont, t.bold, s.AsSpan(0, caret), fontUnits) * pxPerUnit;
        ref var c = ref DrawList.Add(UiDrawKind.Rect);
        c.Rect = new RectF(cx + 1f, y - fontPx * 0.05f, Math.Max(2f, fontPx * 0.07f), fontPx * 1.1f);
        c.Color = field.caretColor;
    }

    public override void Dispose()
    {
        _canvases.Clear();
        _raycast.Clear();
        FocusedField = null;
    }
}
