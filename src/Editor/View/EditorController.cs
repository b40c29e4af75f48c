/*
 * Runs one editor frame at a time on top of the shared LevelEditor and EditorViewState. Keys,
 * Mouse and Typing change the level or the view state, and Refresh then compares keys made from
 * both with those of the last build and rebuilds the 3D view, signs or panel when they differ. The
 * camera and the signs are placed anew each frame from that state. A press in Pick or PanelClick
 * opens an editor gesture and sets _drag, Dragging carries it on, and Mouse closes it when the
 * button is released. Setup has to run before the first frame.
 */
using Editor.Documents;
using Editor.Editing;
using Engine;
using Game.Data;

namespace Editor.View;

/// <summary>
/// The editor in the window, once a frame: the keys and the mouse turned into the editor's
/// commands, the camera (orbit, from above, or the player's view from a point of the circle),
/// the 3D view and the side panel shown again when the level or the selection changes, and the
/// problem signs kept next to the pieces they are about.
/// </summary>
public sealed class EditorController : Component
{
    /// <summary>
    /// Reach of a click around a piece's handle, in screen pixels. Pick takes 4 pixels off the
    /// distance of the other handles, so those can be caught from just under 28.
    /// </summary>
    private const float PickPixels = 24f;
    private LevelEditor _editor = null!;
    private EditorViewState _state = null!;
    private IEditorInput _input = null!;
    private Camera _camera = null!;
    private Canvas _canvas = null!;
    private LevelView? _view;
    private SceneObject? _tower;
    private string? _towerKey;
    /// <summary>The 3D view as last built (its handles are where the mouse can take hold).</summary>
    internal LevelView? View => _view;
    internal Camera Camera => _camera;
    private SidePanel? _panel;
    private SceneObject? _signs;
    /// <summary>
    /// Each sign's text with the world point it belongs to. BuildSigns fills the list and
    /// PlaceSigns projects the points again every frame, so the signs follow the camera without
    /// being rebuilt.
    /// </summary>
    private readonly List<(UIText Text, Vec3 World)> _signTexts = new();
    private HelpOverlay _help = null!;
    /// <summary>
    /// The floor of -1 matches no real floor, so the first Refresh of a new controller counts as a
    /// floor change and builds the view.
    /// </summary>
    private (int Version, ItemRef Selection, int Floor, float ViewTime) _viewKey = (-1, default, -1, -1);
    private (int Version, ItemRef Selection, int Floor, string Message, string? Editing, string Typed) _panelKey;
    /// <summary>
    /// The panel itself is part of the key: a rebuilt panel differs from the old one and so gets
    /// its status text written again.
    /// </summary>
    private (SidePanel? Panel, int Version, string? Saved, bool IsNew, int UndoCount, int RedoCount, ViewMode Mode) _statusKey;
    private bool _rightWasDown;

    /// <summary>
    /// What the held left button is moving. While it is not None, Mouse does nothing but carry on
    /// or end the drag.
    /// </summary>
    private enum Drag { None, Item, SpotStart, SpotEnd, ViewPoint, CurveKey }
    private Drag _drag;
    private ItemRef _dragItem;
    private int _dragKey;
    /// <summary>
    /// From the grabbed floor point to the piece's own position, in storey space, so that a piece
    /// does not jump to the pointer when taken off its centre.
    /// </summary>
    private Vec3 _grabOffset;

    /// <summary>
    /// Step uses these three without a null check. EditorScene.Build calls this while the root
    /// object is still inactive, before any frame can run.
    /// </summary>
    internal void Setup(LevelEditor editor, EditorViewState state, IEditorInput input)
    {
        _editor = editor;
        _state = state;
        _input = input;
    }

    protected override void OnCreated()
    {
        Lighting.Reset();
        var cam = new SceneObject("Editor Camera", parent: Object);
        _camera = cam.Add(new Camera { Background = Rgba.FromHex("#9cc3e6"), FieldOfView = 55f, Far = 600f });
        _canvas = UIBuild.ScreenCanvas("Editor Interface", sortOrder: 10);
        _canvas.Object.SetParent(Object);
        _help = new HelpOverlay(Object);
    }

    protected override void OnFrame()
    {
        // A fault in the editor's own code is said and logged; the level being edited stays open and can still be saved.
        try { Step(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault can come in the middle of a drag. Closing the gesture and dropping the drag
            // keeps the next frame from carrying on with a half-done move.
            _editor.EndGesture();
            _drag = Drag.None;
            Log.Error($"editor: {e}");
            Say($"editor fault: {e.GetType().Name}: {e.Message}", problem: true);
        }
    }

    /// <summary>
    /// The order matters. Input is sampled and the layout brought up to date before anything is
    /// hit-tested. Mouse works with the camera and view of the frame the user is looking at.
    /// Refresh comes after the edits, and the signs come after PlaceCamera because they are
    /// projected through it.
    /// </summary>
    private void Step()
    {
        _input.Sample();
        UILayout.UpdateIfStale();
        // While a value is being typed the shortcuts are off, so a G meant for a text does not add
        // a guard.
        if (_state.EditingPath != null) Typing();
        else Keys();
        Mouse();
        Refresh();
        PlaceCamera();
        PlaceSigns();
        _help.Shown = _state.HelpShown;
        ShowStatus();
    }

    // The status line is worked out again only when something it tells of can have changed: the
    // level (its version), what was last saved, the history or the view. Whether there are unsaved
    // changes writes the whole level out as text, too much to do every frame.
    private void ShowStatus()
    {
        if (_panel == null) return;
        var key = (_panel, _editor.Version, _editor.SavedText, _editor.IsNew, _editor.UndoCount, _editor.RedoCount, _state.Mode);
        if (key == _statusKey) return;
        _statusKey = key;
        _panel.Status.Text = $"{(_editor.HasChanges || _editor.IsNew ? "unsaved changes" : "saved")} · undo {key.UndoCount} · redo {key.RedoCount} · view: {key.Mode}";
    }

    // ---- Keys ----

    private bool Ctrl(EditorKey key) => _input.Ctrl && _input.Pressed(key);

    private void Keys()
    {
        // Selection and floor are read once, before any command runs, so the message after Delete
        // still names the removed piece even if the editor has moved its selection on.
        var e = _editor;
        var sel = e.Selection;
        int floor = e.SelectedFloor;
        // F1 stands outside the chain below, so it works together with Ctrl or another key. In the
        // chain the first match wins, one command a frame.
        if (_input.Pressed(EditorKey.F1)) _state.HelpShown = !_state.HelpShown;
        // Redo is tested before undo, since the plain Ctrl+Z test would also accept Ctrl+Shift+Z.
        if (Ctrl(EditorKey.Z) && _input.Shift || Ctrl(EditorKey.Y)) Say(e.Redo() ? "redone" : "nothing to redo");
        else if (Ctrl(EditorKey.Z)) Say(e.Undo() ? "undone" : "nothing to undo");
        else if (Ctrl(EditorKey.S)) Save();
        else if (Ctrl(EditorKey.C)) Say(e.Copy(sel) ? $"copied {SidePanel.Title(sel)}" : "select a guard, prop, spot or floor to copy");
        else if (Ctrl(EditorKey.V)) Say(e.Paste() ? $"pasted {SidePanel.Title(e.Selection)}" : "nothing copied yet");
        else if (_input.Ctrl) { } // other Ctrl chords do nothing (Ctrl+G is not G)
        else if (_input.Pressed(EditorKey.F5)) EditorScene.StartPlayTest(_state);
        else if (_input.Pressed(EditorKey.Escape)) { if (_state.HelpShown) _state.HelpShown = false; else e.Selection = e.Document.FloorCount > 0 ? ItemRef.OfFloor(floor) : ItemRef.Level; }
        else if (_input.Pressed(EditorKey.Delete) || _input.Pressed(EditorKey.Backspace)) { if (sel.Kind != ItemKind.Level) { e.Delete(sel); Say($"deleted {SidePanel.Title(sel)}"); } }
        else if (_input.Pressed(EditorKey.G)) AddAtPointer(p => e.AddGuard(floor, p.X, p.Z, sel.Floor == floor && sel.Kind is ItemKind.Spot or ItemKind.Guard ? sel.Spot : -1), "guard");
        else if (_input.Pressed(EditorKey.P)) AddAtPointer(p => e.AddProp(floor, PropKind.Crate, p.X, p.Z), "prop (a crate: click its kind to change it)");
        else if (_input.Pressed(EditorKey.B)) AddAtPointer(p => e.AddProp(floor, PropKind.Barrel, p.X, p.Z), "barrel");
        else if (_input.Pressed(EditorKey.N)) { e.AddSpot(floor); Say("added a spot after the last one"); }
        else if (_input.Pressed(EditorKey.F)) { e.AddFloor(floor); Say($"added floor {e.SelectedFloor + 1}"); }
        else if (_input.Pressed(EditorKey.Q)) e.Turn(sel, _input.Shift ? -5 : -15);
        else if (_input.Pressed(EditorKey.E)) e.Turn(sel, _input.Shift ? 5 : 15);
        else if (_input.Pressed(EditorKey.PageUp)) SelectFloor(floor - 1);
        else if (_input.Pressed(EditorKey.PageDown)) SelectFloor(floor + 1);
        else if (_input.Pressed(EditorKey.Tab)) NextOnFloor();
        else if (_input.Pressed(EditorKey.One)) _state.Mode = ViewMode.Orbit;
        else if (_input.Pressed(EditorKey.Two)) _state.Mode = ViewMode.Top;
        else if (_input.Pressed(EditorKey.Three)) _state.Mode = ViewMode.Player;
        else if (_input.Pressed(EditorKey.T)) _state.Mode = (ViewMode)(((int)_state.Mode + 1) % 3);
        else if (_input.Pressed(EditorKey.Comma)) _state.ViewTime = Wrap(_state.ViewTime - 0.01f);
        else if (_input.Pressed(EditorKey.Period)) _state.ViewTime = Wrap(_state.ViewTime + 0.01f);
    }

    /// <summary>
    /// Keeps the view time within one turn of the circle by dropping whole turns: 1.003 becomes
    /// 0.003, and -0.005 becomes 0.995, because Floor rounds down to -1.
    /// </summary>
    private static float Wrap(float t) => t - MathF.Floor(t);

    private void Say(string message, bool problem = false) => _state.Say(message, problem);

    private void Save()
    {
        // The editor supplies the message for both outcomes; a failed save is shown as a problem.
        bool saved = _editor.Save(out var message);
        Say(message, !saved);
    }

    private void SelectFloor(int floor)
    {
        // Page Up on the first floor and Page Down on the last end here and change nothing.
        if (floor < 0 || floor >= _editor.Document.FloorCount) return;
        _editor.SelectedFloor = floor;
        _editor.Selection = ItemRef.OfFloor(floor);
        // Lets Refresh turn the camera to the new storey once its view is built; Frame sets the
        // flag again.
        _state.Framed = false;
    }

    private void NextOnFloor()
    {
        var items = _editor.Document.PlacedOn(_editor.SelectedFloor).ToList();
        if (items.Count == 0) return;
        // IndexOf gives -1 when the selection is not a piece of this floor, for instance the floor
        // itself, so the step lands on item 0. After the last piece it wraps: with three, index 2
        // goes to 0.
        int i = items.IndexOf(_editor.Selection);
        _editor.Selection = items[(i + 1) % items.Count];
    }

    private void AddAtPointer(Func<Vec3, ItemRef> add, string what)
    {
        if (_view == null || _editor.Document.FloorCount == 0) return;
        // A pointer that misses the floor plane, aimed at the sky for example, puts the new piece
        // at the storey's origin instead of refusing it.
        var at = StoreyPointUnderPointer(0) ?? Vec3.Zero;
        add(Snap(at));
        Say($"added a {what}");
    }

    private void Typing()
    {
        // Looked up again each frame by path. If the selection has changed to something without
        // this field, typing ends and nothing is applied.
        var field = Fields.For(_editor.Selection).FirstOrDefault(f => f.Path == _state.EditingPath);
        if (field == null) { _state.EditingPath = null; return; }
        // Text fields take all but control characters; the others take digits, point and minus, so
        // "12x" leaves "12". Whether that makes a number is decided when it is applied.
        foreach (char c in _input.Typed)
            if (field.Kind == FieldKind.Text ? !char.IsControl(c) : char.IsAsciiDigit(c) || c is '.' or '-') _state.Typed += c;
        // Control characters are filtered out above, so Backspace has to be handled as a key.
        if (_input.Pressed(EditorKey.Backspace) && _state.Typed.Length > 0) _state.Typed = _state.Typed[..^1];
        if (_input.Pressed(EditorKey.Escape)) _state.EditingPath = null;
        else if (_input.Pressed(EditorKey.Enter) || _input.Pressed(EditorKey.Tab))
        {
            // An empty entry closes the field and leaves the value as it was. One that Apply
            // refuses keeps the field open with its text, ready to be corrected.
            if (_state.Typed.Length == 0 || Fields.Apply(_editor, field, _state.Typed)) _state.EditingPath = null;
            else Say($"\"{_state.Typed}\" is not a number", problem: true);
        }
    }

    // ---- Mouse ----

    private void Mouse()
    {
        var pointer = Pointer.Position;
        // The input tells just whether the right button is held, so a press is found by comparing
        // with the last frame. The old state is stored before the early returns below, or a button
        // held through a drag would later look like a new press.
        bool rightPressed = _input.RightDown && !_rightWasDown;
        _rightWasDown = _input.RightDown;
        bool overPanel = _panel != null && _panel.Covers(pointer);

        // A running drag comes before the panel test, so it goes on when the pointer crosses the
        // panel and its release there clicks nothing.
        if (_drag != Drag.None)
        {
            if (Pointer.IsDown) Dragging(pointer);
            else
            {
                _editor.EndGesture();
                _drag = Drag.None;
            }
            return;
        }

        // Over the panel neither the camera nor Pick gets the mouse, so the wheel does not zoom
        // there.
        if (overPanel)
        {
            if (Pointer.Pressed) PanelClick(pointer, right: false);
            else if (rightPressed) PanelClick(pointer, right: true);
            // The brighter colour is worked out from the stored Colour each time, so it does not
            // build up from frame to frame.
            foreach (var c in _panel!.Clickables)
                if (c.Image != null) c.Image.Color = c.Rect.ContainsScreenPoint(pointer) ? c.Colour * new Rgba(1.3f, 1.3f, 1.3f) : c.Colour;
            return;
        }

        // The camera: right button orbits (with Shift, or the middle button, pans), the wheel zooms.
        var delta = Pointer.Delta;
        if (_input.MiddleDown || (_input.RightDown && _input.Shift))
        {
            var rot = Rotation.Euler(_state.Pitch, _state.Yaw, 0);
            // Panning grows with the distance, to feel alike near and far: at distance 20 a pixel
            // is 0.03 units, so a drag of 100 pixels moves the target by 3. It is subtracted so
            // that the scene follows the pointer.
            float speed = _state.Distance * 0.0015f;
            _state.Target -= Vec3.Transform(Rotation.Right, rot) * delta.X * speed + Vec3.Transform(Rotation.Up, rot) * delta.Y * speed;
            // The player's view ignores Target, so panning there switches to orbit; the view from
            // above does use it and stays.
            _state.Mode = _state.Mode == ViewMode.Player ? ViewMode.Orbit : _state.Mode;
        }
        else if (_input.RightDown)
        {
            _state.Yaw += delta.X * 0.3f;
            // The pitch stays between 5 and 89 degrees, so the orbit camera remains above its
            // target and short of looking straight down.
            _state.Pitch = Math.Clamp(_state.Pitch - delta.Y * 0.3f, 5f, 89f);
            if (_state.Mode != ViewMode.Orbit) _state.Mode = ViewMode.Orbit;
        }
        // Each wheel step multiplies the distance: 100 becomes 88 one way and about 114 the other.
        if (_input.Wheel != 0) _state.Distance = Math.Clamp(_state.Distance * MathF.Pow(0.88f, _input.Wheel), 3f, 250f);

        // A click into the view drops the typed text without applying it, before Pick can change
        // the selection the field belongs to.
        if (Pointer.Pressed && _state.EditingPath != null) _state.EditingPath = null;
        if (Pointer.Pressed) Pick(pointer);
    }

    private void PanelClick(Vec2 pointer, bool right)
    {
        var panel = _panel!;
        // The curve box is tested first and keeps every click inside it. On a dot, left takes hold
        // of the key and right removes it; on empty ground, left adds a key and right does
        // nothing.
        if (panel.CurveBox is { } box && box.ContainsScreenPoint(pointer))
        {
            int floor = _editor.SelectedFloor;
            foreach (var (dot, key) in panel.CurveDots)
            {
                if (!Near(dot, pointer)) continue;
                if (right) _editor.RemoveCurveKey(floor, key);
                else
                {
                    // Opened here and closed by Mouse on release, so the whole drag lies within
                    // one gesture.
                    _editor.BeginGesture();
                    _drag = Drag.CurveKey;
                    _dragKey = key;
                }
                return;
            }
            if (!right)
            {
                var (t, s) = CurveValue(box, pointer);
                _editor.AddCurveKey(floor, t, s);
            }
            return;
        }
        if (right) return;
        foreach (var c in panel.Clickables)
            if (c.Rect.ContainsScreenPoint(pointer))
            {
                c.OnClick();
                return;
            }
    }

    private static bool Near(UIRect dot, Vec2 pointer)
    {
        var centre = dot.Transform.Position;
        // The reach of 12 grows with the canvas scale but does not shrink below 12 pixels: at
        // scale 2 it is 24, at 0.5 still 12.
        return Vec2.Distance(new Vec2(centre.X, centre.Y), pointer) < 12f * MathF.Max(1f, dot.Transform.LossyScale.X);
    }

    /// <summary>
    /// Maps the box's width to time 0 to 1 and its height to speed scale 0 to 2, so half height
    /// means 1. A pointer a quarter across and three quarters up gives (0.25, 1.5). Points outside,
    /// as in a drag past the edge, are clamped, the scale no lower than MinSpeedScale.
    /// </summary>
    private (double Time, double Scale) CurveValue(UIRect box, Vec2 pointer)
    {
        var local = box.Transform.InverseTransformPoint(new Vec3(pointer, 0));
        var (min, max) = box.LocalRect;
        double t = Math.Clamp((local.X - min.X) / (max.X - min.X), 0, 1);
        double s = Math.Clamp((local.Y - min.Y) / (max.Y - min.Y) * 2, ContentLimits.MinSpeedScale, 2);
        return (Math.Round(t, 2), Math.Round(s, 2));
    }

    /// <summary>
    /// Chooses the handle nearest to the pointer on the screen, selects its item and starts the
    /// matching drag. A click that hits nothing selects the floor.
    /// </summary>
    private void Pick(Vec2 pointer)
    {
        if (_view == null) return;
        Handle? best = null;
        float bestDistance = PickPixels;
        foreach (var h in _view.Handles)
        {
            var s = _camera.WorldToScreenPoint(h.World);
            // Points behind the camera also get screen coordinates, and could be picked unseen
            // without this.
            if (s.Z <= 0) continue;
            float d = Vec2.Distance(new Vec2(s.X, s.Y), pointer);
            // The view point and the spots' ends win over a piece right behind them.
            if (h.Kind != HandleKind.Item) d -= 4f;
            // With the 4 pixels taken off, a spot's end 10 pixels away counts as 6 and beats a
            // piece at 8.
            if (d < bestDistance) { bestDistance = d; best = h; }
        }
        if (best is not { } hit)
        {
            if (_editor.Document.FloorCount > 0) _editor.Selection = ItemRef.OfFloor(_editor.SelectedFloor);
            return;
        }
        _editor.Selection = hit.Item;
        _dragItem = hit.Item;
        _editor.BeginGesture();
        switch (hit.Kind)
        {
            case HandleKind.Item:
                _drag = Drag.Item;
                var (x, z, _) = _editor.Placement(hit.Item);
                var grabbed = StoreyPointUnderPointer(0);
                // A piece at x 5.0 grabbed at 5.3 gets the offset -0.3, so a pointer at 7.3 later
                // puts it at 7.0. If the pointer misses the floor, the offset is zero.
                _grabOffset = grabbed is { } g ? new Vec3((float)x, 0, (float)z) - g : Vec3.Zero;
                break;
            case HandleKind.SpotStart: _drag = Drag.SpotStart; break;
            case HandleKind.SpotEnd: _drag = Drag.SpotEnd; break;
            // The view point is no piece of the level, so the floor is selected in its place.
            default: _drag = Drag.ViewPoint; _editor.Selection = ItemRef.OfFloor(_editor.SelectedFloor); break;
        }
    }

    private void Dragging(Vec2 pointer)
    {
        switch (_drag)
        {
            case Drag.Item:
                // When the pointer leaves the floor plane the piece stays where it last was.
                if (StoreyPointUnderPointer(0) is { } p)
                {
                    var at = Snap(p + _grabOffset);
                    _editor.Move(_dragItem, at.X, at.Z);
                }
                break;
            case Drag.SpotStart or Drag.SpotEnd or Drag.ViewPoint:
                if (_view == null || RouteHit(pointer) is not { } hit) break;
                // The hit on the route's plane is turned into a time on the path, so the pointer
                // need not be exactly on the circle.
                float t = _view.PathTimeOf(hit);
                // Moving the view point changes the view state and not the level; the spot ends
                // below are written into the level through their path.
                if (_drag == Drag.ViewPoint) { _state.ViewTime = t; break; }
                _editor.SetNumber($"{_dragItem.Path}.{(_drag == Drag.SpotStart ? "start" : "end")}", Math.Round(t, 3));
                break;
            case Drag.CurveKey:
                // Refresh can replace the panel between two frames of a drag, so the box is read
                // from the current one each time.
                if (_panel?.CurveBox is { } box)
                {
                    var (time, scale) = CurveValue(box, pointer);
                    _editor.MoveCurveKey(_editor.SelectedFloor, _dragKey, time, scale);
                }
                break;
        }
    }

    // Positions snap to 5 cm (a drag with Shift held to 1 cm).
    private Vec3 Snap(Vec3 p)
    {
        // New pieces from AddAtPointer snap here too. For example 1.23 / 0.05 is 24.6, rounded to
        // 25, which gives 1.25; with Shift it stays 1.23.
        float step = _input.Shift ? 0.01f : 0.05f;
        return new Vec3(MathF.Round(p.X / step) * step, 0, MathF.Round(p.Z / step) * step);
    }

    /// <summary>Where the pointer meets the selected storey's floor, in the storey's own space.</summary>
    private Vec3? StoreyPointUnderPointer(float height)
    {
        if (_view == null) return null;
        var hit = PlaneHit(Pointer.Position, _view.SlabY + height);
        return hit is { } h ? _view.WorldToStorey(h) : null;
    }

    /// <summary>
    /// Stays in world space, unlike StoreyPointUnderPointer.
    /// </summary>
    private Vec3? RouteHit(Vec2 pointer) => _view == null ? null : PlaneHit(pointer, _view.RouteY);

    private Vec3? PlaneHit(Vec2 pointer, float y)
    {
        var ray = _camera.ScreenPointToRay(pointer);
        // A ray almost level with the plane would divide by nearly zero and hit absurdly far away,
        // so it counts as a miss.
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return null;
        // Solves origin + t * direction for the height y: from height 10 down to 2 with a slope of
        // -0.5, t is 16. A t of zero or less lies at or behind the camera and is a miss too.
        float t = (y - ray.Origin.Y) / ray.Direction.Y;
        return t > 0 ? ray.Origin + ray.Direction * t : null;
    }

    // ---- Showing ----

    private void Refresh()
    {
        // The camera's angles and distance are not in the key, so orbiting and zooming rebuild
        // nothing.
        var viewKey = (_editor.Version, _editor.Selection, _editor.SelectedFloor, _state.ViewTime);
        if (viewKey != _viewKey)
        {
            // After a play-test the new controller sees a floor change, but Framed lives in the
            // state kept outside the scene, so the user's camera is left as it was.
            bool floorChanged = viewKey.Item3 != _viewKey.Floor;
            _viewKey = viewKey;
            // The tower has a key of its own, made from the document and the floor. A new
            // selection or view time therefore rebuilds the view but keeps the tower.
            string towerKey = LevelView.TowerKey(_editor.Document, _editor.SelectedFloor);
            if (towerKey != _towerKey)
            {
                _towerKey = towerKey;
                _tower?.Destroy();
                _tower = LevelView.Tower(Object, _editor.Document, _editor.SelectedFloor);
            }
            _view?.Root.Destroy();
            _view = new LevelView(Object, _editor, _state.ViewTime);
            if (floorChanged && !_state.Framed) Frame();
            BuildSigns();
        }
        // The message and the typed text are in this key because the panel is built from them:
        // each typed character makes a new panel.
        var panelKey = (_editor.Version, _editor.Selection, _editor.SelectedFloor, _state.Message, _state.EditingPath, _state.Typed);
        if (panelKey != _panelKey || _panel == null)
        {
            _panelKey = panelKey;
            _panel?.Destroy();
            _panel = new SidePanel(_canvas.Object, _editor, _state);
        }
    }

    // The camera turns to the selected storey, far enough back to see all of its circle.
    private void Frame()
    {
        if (_view == null) return;
        _state.Target = new Vec3(0, _view.SlabY + 1f, 0);
        // A radius of 10 gives a distance of 26; a radius of 4 would give 10.4 and is raised to
        // 12.
        _state.Distance = Math.Clamp(_view.Radius * 2.6f, 12f, 250f);
        _state.Framed = true;
    }

    /// <summary>
    /// Works the camera out entirely from the state each frame, so going back to orbit finds the
    /// old target, angles and distance again.
    /// </summary>
    private void PlaceCamera()
    {
        var t = _camera.Transform;
        _camera.FieldOfView = _state.Mode == ViewMode.Player ? 46f : 55f;
        switch (_state.Mode)
        {
            // Without a view there is no path to stand on, and the mode falls through to the orbit
            // placement.
            case ViewMode.Player when _view != null:
                // As the game's camera over the player's right shoulder, the player facing the tower.
                var player = _view.PathPoint(_state.ViewTime);
                var centre = new Vec3(0, _view.RouteY, 0);
                var forward = Vec3.Normalize(centre - player);
                // The forward direction turned a quarter in the ground plane. For a player at (10,
                // RouteY, 0), forward is (-1, 0, 0) and right is (0, 0, 1), which puts the camera
                // at (13.4, RouteY + 1, 1.9).
                var right = new Vec3(forward.Z, 0, -forward.X);
                t.Position = player + right * 1.9f + Rotation.Up * 1.0f - forward * 3.4f;
                t.WorldRotation = Rotation.LookRotation(centre - t.Position);
                break;
            case ViewMode.Top:
                // Shares the yaw with the orbit view, so the scene keeps its heading when the mode
                // changes.
                var down = Rotation.Euler(89.5f, _state.Yaw, 0);
                t.WorldRotation = down;
                t.Position = _state.Target - Vec3.Transform(Rotation.Forward, down) * _state.Distance;
                break;
            default:
                var rot = Rotation.Euler(_state.Pitch, _state.Yaw, 0);
                t.WorldRotation = rot;
                t.Position = _state.Target - Vec3.Transform(Rotation.Forward, rot) * _state.Distance;
                break;
        }
    }

    private void BuildSigns()
    {
        // The list is emptied together with the old objects, or PlaceSigns would go on moving
        // destroyed texts. Refresh calls this after building the view, whose SignPoints say where
        // the signs go.
        _signs?.Destroy();
        _signTexts.Clear();
        _signs = new SceneObject("Problem Signs", parent: _canvas.Object);
        if (_view == null) return;
        // One sign for each item, showing its first problem; items without a sign point get none.
        foreach (var group in _editor.ShownProblems.GroupBy(p => JsonPath.ItemOf(p.Place)))
        {
            if (!_view.SignPoints.TryGetValue(group.Key, out var world)) continue;
            var first = group.First();
            string text = $"! {Short(first.Place, group.Key)}: {first.Expected}";
            // 87 characters and three dots make exactly the limit of 90.
            if (text.Length > 90) text = text[..87] + "...";
            var sign = UIBuild.Text("Sign", _signs, text, 14, SidePanel.Warn, new Vec2(0.5f), Vec2.Zero, new Vec2(520, 20), TextAlign.Left, bold: true);
            sign.ShadowColor = new Rgba(0, 0, 0, 0.8f);
            sign.Rect.Pivot = new Vec2(0, 0.5f);
            _signTexts.Add((sign, world));
        }
    }

    /// <summary>
    /// Cuts the item's path off the front of the place, since the sign already stands at the item:
    /// "a.b.start" for item "a.b" becomes "start". When nothing is left the whole place is shown.
    /// </summary>
    private static string Short(string place, ItemRef item)
    {
        string rest = place.Length > item.Path.Length ? place[item.Path.Length..].TrimStart('.') : "";
        return rest.Length > 0 ? rest : place;
    }

    private void PlaceSigns()
    {
        // Keeps the divisions below from dividing by zero.
        float scale = MathF.Max(0.01f, _canvas.ScaleFactor);
        foreach (var (text, world) in _signTexts)
        {
            var s = _camera.WorldToScreenPoint(world);
            // A point behind the camera would otherwise show its sign at a meaningless place on
            // the screen.
            text.Object.SetActive(s.Z > 0);
            // Beside the piece, on the side away from the panel when the panel would cover it.
            var at = (new Vec2(s.X, s.Y) - Screen.Size * 0.5f) / scale;
            // The left edge of the panel in canvas units from the screen's centre, the same
            // measure as the sign's position.
            float panelLeft = Screen.Width / scale * 0.5f - SidePanel.Width;
            // The text's width is estimated at 7.5 units a character: 40 characters need about
            // 300.
            bool left = at.X + 10 + text.Chars.Length * 7.5f > panelLeft;
            text.Rect.Pivot = new Vec2(left ? 1 : 0, 0.5f);
            text.Align = left ? TextAlign.Right : TextAlign.Left;
            text.Rect.AnchoredPosition = at + new Vec2(left ? -14 : 14, 0);
        }
    }
}
