/*
 * Runs a modal save and load screen: Open takes a snapshot of the scene's state, hides the weapons
 * and HUD and stops time, and Close puts that state back. While it is open, OnUpdate handles the
 * back keys and name typing, and OnGui draws the slots and passes presses to Select, Confirm and
 * Delete. While it is closed, OnUpdate answers only the two quick keys. The slot list is a cached
 * copy that Refresh renews after opening, saving or deleting. Slots are numbered from 1, but the
 * list is indexed from 0.
 */
using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The Save/Load screen of a sandbox scene, over the frozen scene: the twenty slots with their
/// thumbnails, a name the player types for a save, and the button that saves into or loads the
/// chosen slot. "QuickSave" and "QuickLoad" save into and load the last slot used without it.
/// </summary>
public sealed class SaveLoadMenu : Behaviour, ISceneMenu
{
    public const string QuickSaveButton = "QuickSave";
    public const string QuickLoadButton = "QuickLoad";
    public const string SaveEntry = "Save scene";
    public const string LoadEntry = "Load scene";
    public const string CloseLabel = "Close";
    private const int Columns = 5;

    /// <summary>Hidden while the screen is open; set in the scene.</summary>
    public SceneObject? gui;
    public SceneObject? weapons;
    public MenuLook? look;

    private bool _open;
    private bool _saving;
    /// <summary>
    /// A slot number, so its entry is _slots[_selected - 1]. Open replaces it with the last slot
    /// used.
    /// </summary>
    private int _selected = 1;
    private string _name = "";
    // Once the player has typed, picking a slot keeps the name.
    private bool _nameTyped;
    /// <summary>
    /// The slot whose deletion waits for a second press, or 0 for none; 0 is a number Select
    /// refuses.
    /// </summary>
    private int _deleteArmed;
    private float _backspaceHeld;
    /// <summary>Backspace held this long starts deleting a character every <see cref="BackspaceRepeat"/> seconds.</summary>
    private const float BackspaceDelay = 0.45f, BackspaceRepeat = 0.05f;
    /// <summary>
    /// The longest title and detail a tile shows, counting the ellipsis.
    /// </summary>
    private const int TileTitleLength = 24, TileDetailLength = 36;
    private List<SlotSummary> _slots = [];
    /// <summary>
    /// Meaningful only while _open is true: Open takes it and Close restores from it.
    /// </summary>
    private FreezeSnapshot _before;
    private GuiStyle? _tile, _tileTitle, _tileDetail, _placeholder, _nameStyle;

    public bool IsOpen => _open;
    public bool IsSaving => _saving;
    public long ClosedOnFrame { get; private set; } = -1;
    public int Selected => _selected;
    public string TypedName => _name;
    public IReadOnlyList<SlotSummary> Slots => _slots;
    private SceneSaves Saves => Engine.Service<SceneSaves>();

    /// <summary>Adds the screen and its keys to a sandbox scene.</summary>
    public static SaveLoadMenu Attach(Scene s, SandboxRig rig)
    {
        // TryAdd leaves a binding already stored under the name alone, so F6 and F9 are only
        // defaults.
        var buttons = s.Engine.Input.Bindings.Buttons;
        buttons.TryAdd(QuickSaveButton, new ButtonBinding { Keys = { Key.F6 } });
        buttons.TryAdd(QuickLoadButton, new ButtonBinding { Keys = { Key.F9 } });
        // Made now, so it indexes this scene as soon as its build is done.
        s.Engine.Service<SceneSaves>();
        var menu = s.CreateObject("save and load").AddComponent<SaveLoadMenu>();
        menu.gui = rig.Hud;
        menu.weapons = rig.Rig.Weapons;
        return menu;
    }

    void ISceneMenu.Open() => Open(saving: true);

    /// <summary>
    /// On an open screen this only switches between saving and loading, keeping the selection and
    /// the typed name. A second snapshot there would record the frozen scene, and Close would then
    /// restore the freeze.
    /// </summary>
    public void Open(bool saving)
    {
        _saving = saving;
        if (_open) { Refresh(); return; }
        // Must come before the lines below, which change the looks, cursor and time scale it is
        // there to bring back.
        _before = FreezeSnapshot.Take(this);
        _open = true;
        LookSwitch.Off(this);
        weapons?.SetActive(false);
        gui?.SetActive(false);
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
        // The order matters: DefaultName reads the slot list, so the slot is chosen and the list
        // refreshed before the name is set.
        _selected = Saves.LastSlot;
        Refresh();
        _name = DefaultName(_selected);
        _nameTyped = false;
        _deleteArmed = 0;
    }

    public void Close()
    {
        // Without this guard a second call would put an old snapshot back over running play.
        if (!_open) return;
        _open = false;
        ClosedOnFrame = Time.FrameCount;
        weapons?.SetActive(true);
        _before.Restore(this, gui);
    }

    private void Refresh()
    {
        _slots = SaveSlots.List(Engine);
        for (var slot = 1; slot <= SaveSlots.Count; slot++) Saves.LoadThumbnail(slot);
    }

    /// <summary>
    /// Offers the slot's own name if it is used, undamaged and named, otherwise the current scene's
    /// title. It indexes _slots, so Refresh must have run.
    /// </summary>
    private string DefaultName(int slot) =>
        _slots[slot - 1] is { Used: true, Damaged: false, Name.Length: > 0 } s ? s.Name : SaveSlots.SceneTitle(Engine, Scene.Name);

    public void Select(int slot)
    {
        // Numbers outside the range are ignored. Any accepted pick, even of the same slot, cancels
        // a pending deletion.
        if (slot is < 1 or > SaveSlots.Count) return;
        _selected = slot;
        _deleteArmed = 0;
        if (_saving && !_nameTyped) _name = DefaultName(slot);
    }

    /// <summary>Saves into the chosen slot under the typed name, or loads it.</summary>
    public bool Confirm()
    {
        // Saving keeps the screen open whatever the result, with the list read again. Loading
        // closes it only when Load returns true, so after a failure the player can pick another
        // slot.
        if (_saving)
        {
            var ok = Saves.Save(_selected, _name);
            Refresh();
            return ok;
        }
        var loading = Saves.Load(_selected);
        if (!loading) return false;
        Close();
        // Closing gives back the speed the scene had; the loaded scene starts at normal speed.
        Time.TimeScale = 1;
        return true;
    }

    protected override void OnUpdate()
    {
        if (!_open)
        {
            // The keys first: finding the other menus walks the whole scene.
            var quickSave = Input.GetButtonDown(QuickSaveButton);
            // Goes on only if a quick key went down and no other menu holds the scene. If both
            // keys go down in one frame, saving wins.
            if (!quickSave && !Input.GetButtonDown(QuickLoadButton) || SceneMenus.Held(this)) return;
            if (quickSave)
            {
                // The slot keeps the name it has; only its own file is read for it.
                var slot = Saves.LastSlot;
                // Stays null when the file is refused as invalid; the save then goes ahead under
                // the scene's title, as it does for an empty name.
                string? kept = null;
                try { kept = SaveSlots.Read(Engine, slot).Name; }
                catch (InvalidDataException) { }
                Saves.Save(slot, kept is { Length: > 0 } ? kept : SaveSlots.SceneTitle(Engine, Scene.Name));
            }
            else Saves.Load(Saves.LastSlot);
            return;
        }
        // A press of P does not count as "Pause" here, so the letter can be typed into a name
        // without closing the screen.
        if ((Input.GetButtonDown("Pause") && !Input.GetKeyDown(Key.P)) || MenuKeys.Back(Input))
        {
            // The first press only hides a settings panel lying over the screen; the next one
            // closes the screen itself.
            if (!MenuActions.CloseSettings(Scene)) Close();
            return;
        }
        if (_saving) TypeName();
    }

    private void TypeName()
    {
        foreach (var c in Input.TextTyped)
        {
            // Control characters are skipped, and so is whatever would take the name past its
            // maximum length.
            if (char.IsControl(c) || _name.Length >= SceneSaveFile.MaxNameLength) continue;
            _name += c;
            _nameTyped = true;
        }
        // Held, Backspace goes on deleting, as in any text field.
        var erase = Input.GetKeyDown(Key.Backspace);
        // The press itself erases one character. After 0.45 s another goes and the timer drops to
        // 0.40, so the next follows 0.05 s later, at most one a frame. The time is unscaled
        // because the time scale is 0 while the screen is open.
        if (Input.GetKey(Key.Backspace))
        {
            _backspaceHeld += Time.UnscaledDeltaTime;
            if (_backspaceHeld >= BackspaceDelay)
            {
                erase = true;
                _backspaceHeld -= BackspaceRepeat;
            }
        }
        else _backspaceHeld = 0;
        // An empty name has to stop here, since cutting its last character would throw.
        if (!erase || _name.Length == 0) return;
        _name = _name[..^1];
        // Erasing counts as typing, so a name the player has cleared is not filled in again when
        // another slot is picked.
        _nameTyped = true;
    }

    /// <summary>
    /// The order of the tests decides: an unused slot is "Empty" before anything else is looked at,
    /// and a damaged one never shows its stored name.
    /// </summary>
    private string TitleOf(SlotSummary slot) =>
        !slot.Used ? Engine.T("Empty")
        : slot.Damaged ? Engine.T("Cannot be loaded")
        : slot.Name.Length > 0 ? slot.Name : Engine.T("Slot {0}", slot.Slot);

    // The reason a file is refused is the log's and the notice's words, in English like the log.
    private string DetailOf(SlotSummary slot) =>
        !slot.Used ? "" : slot.Problem ?? SaveSlots.SceneTitle(Engine, slot.Scene);

    /// <summary>
    /// With a length of 24, a text of 30 characters keeps its first 23, loses trailing spaces and
    /// gains the ellipsis, so it never exceeds 24.
    /// </summary>
    private static string Shortened(string text, int length = TileTitleLength) => text.Length <= length ? text : text[..(length - 1)].TrimEnd() + "\u2026";

    public static string SlotLabel(int slot) => "Slot " + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Deleting asks for a second press on the same slot.</summary>
    public string DeleteLabel => Engine.T(_deleteArmed == _selected ? "Press again to delete" : "Delete slot {0}", _selected);

    public void Delete()
    {
        // The first press only arms the slot, which also changes DeleteLabel. The second press on
        // the same slot deletes it, and Select disarms in between.
        if (_deleteArmed != _selected)
        {
            _deleteArmed = _selected;
            return;
        }
        _deleteArmed = 0;
        Saves.Delete(_selected);
        Refresh();
        // The suggested name may have come from the deleted save, so it is worked out again unless
        // the player has typed one.
        if (_saving && !_nameTyped) _name = DefaultName(_selected);
    }

    /// <summary>
    /// The count is checked because the list is empty until the screen is first opened.
    /// </summary>
    public string ConfirmLabel => Engine.T(_saving
        ? _slots.Count >= _selected && _slots[_selected - 1].Used ? "Overwrite slot {0}" : "Save into slot {0}"
        : "Load slot {0}", _selected);

    protected override void OnGui()
    {
        if (!_open) return;
        var l = look ??= MenuLook.Create();
        MakeStyles();
        Gui.Skin = l.Skin;
        var sw = Gui.ScreenWidth;
        var sh = Gui.ScreenHeight;
        Gui.Box(new Rect(0, 0, sw, sh), null, l.Veil);
        Gui.Label(new Rect(0, 12, sw, 64), Engine.T(_saving ? "SAVE SCENE" : "LOAD SCENE"), l.Title);
        // The screen is already open here, so this only flips the mode; the rest of this pass is
        // drawn in the new one.
        if (Gui.Button(new Rect(sw - 236, 22, 200, 46), Engine.T(_saving ? "To loading" : "To saving"), l.SmallButton)) Open(!_saving);
        if (_saving) Gui.Label(new Rect(sw / 2 - 360, 78, 720, 40), Engine.T("Name:  {0}_", _name), _nameStyle!);
        else Gui.Label(new Rect(0, 78, sw, 40), Engine.T("Pick a slot to load; the scene comes back as it was saved"), l.Hint);

        const float tileW = 232, tileH = 112, gap = 8, top = 118;
        // The five columns take 5 * 232 + 4 * 8 = 1192, so on a width of 1920 the grid starts at
        // 364. Entry 7 falls in column 2, row 1, at x 844 and y 238.
        var left = (sw - (Columns * tileW + (Columns - 1) * gap)) / 2;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var x = left + i % Columns * (tileW + gap);
            var y = top + i / Columns * (tileH + gap);
            var rect = new Rect(x, y, tileW, tileH);
            // Drawn before the tile and 4 larger on each side, so only its rim shows, as a border.
            if (slot.Slot == _selected) Gui.Box(new Rect(x - 4, y - 4, tileW + 8, tileH + 8), null, _tileSelected!);
            if (Gui.Button(rect, Engine.T("Slot {0}", slot.Slot), _tile!)) Select(slot.Slot);
            var thumb = new Rect(x + tileW - 8 - 120, y + 8, 120, 66);
            var key = SaveSlots.PictureKey(slot.Slot);
            // A used slot whose picture is not registered gets the placeholder text instead of a
            // texture.
            if (slot.Used && Engine.Service<UiPictures>().Contains(key)) Gui.DrawTexture(thumb, key);
            else Gui.Box(thumb, Engine.T(slot.Used ? (slot.Damaged ? "damaged" : "no picture") : "empty"), _placeholder!);
            Gui.Label(new Rect(x + 8, y + 76, tileW - 16, 18), Shortened(TitleOf(slot)), _tileTitle!);
            Gui.Label(new Rect(x + 8, y + 94, tileW - 16, 16), Shortened(DetailOf(slot), TileDetailLength), _tileDetail!);
        }

        // What the last save or load said shows in the engine's notice, just under the button.
        var bottom = top + 4 * (tileH + gap);
        // The earlier state is combined with each condition and put back afterwards, so a GUI that
        // was already disabled stays so.
        var was = Gui.Enabled;
        Gui.Enabled = was && (_saving ? Saves.CanSave : _slots[_selected - 1].Used);
        if (Gui.Button(new Rect(sw / 2 - 150, bottom, 300, 44), ConfirmLabel, l.SmallButton)) Confirm();
        // Deleting asks only that the slot is used, so a damaged save can be removed too.
        Gui.Enabled = was && _slots[_selected - 1].Used;
        if (Gui.Button(new Rect(sw / 2 + 170, bottom, 260, 44), DeleteLabel, l.SmallButton)) Delete();
        Gui.Enabled = was;
        if (Gui.Button(new Rect(36, 22, 160, 46), Engine.T(CloseLabel), l.SmallButton)) Close();
    }

    private GuiStyle? _tileSelected;

    private void MakeStyles()
    {
        // _tile stands for the whole set: once it exists nothing below runs again, so a new style
        // has to be created in this same pass.
        if (_tile != null) return;
        _tile = new GuiStyle
        {
            Normal = new GuiStyleState { Background = MenuLook.ButtonFill, TextColor = MenuLook.Accent },
            Hover = new GuiStyleState { Background = new Color(0.2f, 0.3f, 0.46f, 0.96f), TextColor = MenuLook.Accent },
            Focused = new GuiStyleState { Background = new Color(0.22f, 0.33f, 0.5f, 0.98f), TextColor = Color.White },
            Active = new GuiStyleState { Background = new Color(0.85f, 0.55f, 0.15f, 1f), TextColor = new Color(0.08f, 0.06f, 0.04f) },
            FocusOutline = MenuLook.Accent,
            FocusOutlineWidth = 3,
            FontSize = 18,
            Alignment = TextAnchor.UpperLeft,
            CornerRadius = 8,
            Padding = 8,
        };
        _tileSelected = new GuiStyle { Normal = new GuiStyleState { Background = MenuLook.Accent }, CornerRadius = 10 };
        _tileTitle = new GuiStyle { Normal = new GuiStyleState { TextColor = MenuLook.Ink }, FontSize = 16, Alignment = TextAnchor.MiddleLeft };
        _tileDetail = new GuiStyle { Normal = new GuiStyleState { TextColor = new Color(0.75f, 0.8f, 0.88f, 0.9f) }, FontSize = 13, Alignment = TextAnchor.MiddleLeft };
        _placeholder = new GuiStyle
        {
            Normal = new GuiStyleState { Background = new Color(0.05f, 0.07f, 0.11f, 0.9f), TextColor = new Color(0.6f, 0.64f, 0.7f, 0.8f) },
            FontSize = 14, Alignment = TextAnchor.MiddleCenter, CornerRadius = 4,
        };
        _nameStyle = new GuiStyle
        {
            Normal = new GuiStyleState { Background = new Color(0.05f, 0.07f, 0.11f, 0.85f), TextColor = MenuLook.Ink },
            FontSize = 24, Alignment = TextAnchor.MiddleLeft, CornerRadius = 6, Padding = 12,
        };
    }
}
