using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>One thing the spawn menu offers: its button label, its template and how far above the aimed point its root goes.</summary>
public sealed record SpawnEntry(string Label, Template Template, float Lift);

/// <summary>
/// The sandbox's spawn menu: "SpawnMenu" (B) opens it over the frozen scene with the cursor free
/// and the weapons away; each entry drops its thing where the crosshair pointed when the menu
/// opened (a few metres ahead when it pointed at nothing), side by side, facing the player. "Undo" (also Ctrl+Z
/// during play) takes back the last thing spawned, "Clear" all of them.
/// </summary>
public sealed class SpawnMenu : Behaviour, ISceneMenu
{
    public const string OpenButton = "SpawnMenu";
    public const string UndoLabel = "Undo";
    public const string ClearLabel = "Clear";
    public const string CloseLabel = "Close";
    /// <summary>Where a spawn goes when the crosshair points at nothing.</summary>
    public const float AheadDistance = 4f;
    private const float Reach = 80f;

    /// <summary>The columns of entries, each with its heading; set in the scene.</summary>
    public IReadOnlyList<(string Heading, IReadOnlyList<SpawnEntry> Entries)> columns = [];
    /// <summary>The roots the menu hides while open (weapons, HUD); set in the scene.</summary>
    public SceneObject weapons = null!;
    public SceneObject gui = null!;
    public MenuLook? look;
    /// <summary>Readies each spawned thing for the scene (what its weapons expect of a body); set in the scene.</summary>
    public Action<SceneObject>? onSpawned;

    private bool _open;
    private readonly TextBuffer _countLine = new();
    private int _shownCount = -1;
    private SystemLanguage _countLanguage;
    private FreezeSnapshot _before;
    private Vector3 _at;
    private int _placed;
    /// <summary>Sideways step between things spawned in one opening, so frozen bodies never start inside each other.</summary>
    public const float Spacing = 1f;
    private readonly List<SceneObject> _spawned = new();

    public bool IsOpen => _open;
    public long ClosedOnFrame { get; private set; } = -1;
    /// <summary>What the player spawned and still has, oldest first.</summary>
    public IReadOnlyList<SceneObject> Spawned => _spawned;
    /// <summary>Where the next spawn goes (fixed while the menu is open).</summary>
    public Vector3 Target => _at;

    protected override void OnUpdate()
    {
        _spawned.RemoveAll(o => o.IsDestroyed);
        if (UndoPressed() && (_open || !HeldByOtherMenu())) Undo();
        if (_open)
        {
            if ((Input.GetButtonDown(OpenButton) || Input.GetButtonDown("Pause") || MenuKeys.Back(Input)) && !MenuActions.CloseSettings(Scene)) Close();
        }
        else if (Input.GetButtonDown(OpenButton) && !HeldByOtherMenu()) Open();
    }

    private bool UndoPressed() =>
        Input.GetKeyDown(Key.Z) && (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl));

    private bool HeldByOtherMenu() =>
        SceneMenus.OtherMenuOpen(Scene, Time.FrameCount)
        || Scene.FindComponent<Pause>() is { } p && (p.IsOpen || p.ClosedOnFrame == Time.FrameCount)
        || Scene.FindComponent<EscapePanel>() is { IsOpen: true };

    public void Open()
    {
        if (_open) return;
        _at = Aim();
        _placed = 0;
        _before = FreezeSnapshot.Take(this);
        _open = true;
        LookSwitch.Off(this);
        weapons.SetActive(false);
        gui.SetActive(false);
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        ClosedOnFrame = Time.FrameCount;
        weapons.SetActive(true);
        _before.Restore(this, gui);
    }

    /// <summary>The point the crosshair shows: the first surface along the view, or a few metres ahead.</summary>
    private Vector3 Aim()
    {
        var view = FindWithTag(Tags.MainCamera)!.Transform;
        var from = view.Position;
        var dir = view.Forward;
        if (!Scene.System<PhysicsWorld>().Raycast(from, dir, Reach, out var hit)) return from + dir * AheadDistance;
        // Off a wall, far enough out that a body does not start inside it.
        return hit.Normal.Y > 0.7f ? hit.Point : hit.Point + hit.Normal * 0.5f;
    }

    public SceneObject? Spawn(SpawnEntry entry)
    {
        var camera = FindWithTag(Tags.MainCamera)!.Transform;
        var at = _open ? _at : Aim();
        if (_open)
        {
            // 0, then right, left, further right, further left ... of the aimed point.
            var k = _placed++;
            var right = camera.Right with { Y = 0 };
            if (right.LengthSquared() > 1e-6f) at += Vector3.Normalize(right) * ((k + 1) / 2 * (k % 2 == 1 ? 1 : -1) * Spacing);
        }
        var view = camera.Position;
        var yaw = MathF.Atan2(view.X - at.X, view.Z - at.Z);
        return Respawn(entry.Template, at + new Vector3(0, entry.Lift, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>Makes the template's thing at a given place as the menu's own, so Undo and Clear reach it (a loaded save's spawns).</summary>
    public SceneObject? Respawn(Template template, Vector3 position, Quaternion rotation)
    {
        var obj = Scene.Instantiate(template, position, rotation);
        if (obj == null) return null;
        onSpawned?.Invoke(obj);
        _spawned.Add(obj);
        return obj;
    }

    public void Undo()
    {
        if (_spawned.Count == 0) return;
        var last = _spawned[^1];
        _spawned.RemoveAt(_spawned.Count - 1);
        Destroy(last);
    }

    public void Clear()
    {
        foreach (var o in _spawned) Destroy(o);
        _spawned.Clear();
    }

    protected override void OnGui()
    {
        if (!_open) return;
        look ??= MenuLook.Create();
        Gui.Skin = look.Skin;
        var sw = Gui.ScreenWidth;
        var sh = Gui.ScreenHeight;
        Gui.Box(new Rect(0, 0, sw, sh), null, look.Veil);
        Gui.Label(new Rect(0, 24, sw, 70), Engine.T("SPAWN"), look.Title);
        Gui.Label(new Rect(0, 90, sw, 30), Engine.T("Drops at the crosshair   B or Esc closes   Ctrl+Z undoes"), look.Hint);
        const int colWidth = 240, rowHeight = 46, gap = 24;
        var left = (sw - (columns.Count * colWidth + (columns.Count - 1) * gap)) / 2;
        for (var c = 0; c < columns.Count; c++)
        {
            var (heading, entries) = columns[c];
            var x = left + c * (colWidth + gap);
            Gui.Label(new Rect(x, 136, colWidth, 32), Engine.T(heading), look.Subtitle);
            for (var i = 0; i < entries.Count; i++)
            {
                if (Gui.Button(new Rect(x, 176 + i * rowHeight, colWidth, rowHeight - 6), Engine.T(entries[i].Label), look.SmallButton)) Spawn(entries[i]);
            }
        }
        var bottom = sh - 90;
        var count = _spawned.Count;
        if (Gui.Button(new Rect(sw / 2 - 390, bottom, 240, 56), Engine.T(UndoLabel), look.SmallButton)) Undo();
        if (Gui.Button(new Rect(sw / 2 - 120, bottom, 240, 56), Engine.T(ClearLabel), look.SmallButton)) Clear();
        if (Gui.Button(new Rect(sw / 2 + 150, bottom, 240, 56), Engine.T(CloseLabel), look.SmallButton)) Close();
        if (count != _shownCount || Engine.Language != _countLanguage)
        {
            _shownCount = count;
            _countLanguage = Engine.Language;
            _countLine.Clear().Pattern(Engine.T(count == 1 ? "1 thing spawned" : "{0} things spawned"), count);
        }
        Gui.Label(new Rect(0, bottom - 36, sw, 30), _countLine, look.Hint);
    }
}
