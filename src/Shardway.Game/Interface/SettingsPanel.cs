using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Interface;

/// <summary>
/// The settings panel of the menu and of the pause panel: volumes, display, frame pacing, the frame-rate
/// overlay and camera shake, each a row of the panel, and a card naming every key and mouse binding.
/// Mouse: the row's - and + buttons. Keyboard: Up and Down choose a row, Left and Right change it, Enter
/// steps it on (or opens the card, closes, quits); Escape is the close button's key. Works while the
/// level is frozen: nothing here waits on scaled time.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>The settings of the rows, in order: master, music, effects, display, frameCap, overlay, shake, help, close, quit.</summary>
    public string[] Rows = Array.Empty<string>();
    /// <summary>Each row's highlight (shown on the chosen row).</summary>
    public Image[] Highlights = Array.Empty<Image>();
    /// <summary>Each row's value text (none for the help, close and quit rows).</summary>
    public Text?[] Values = Array.Empty<Text?>();
    /// <summary>The panel, shown by activating it.</summary>
    public SceneObject? Panel;
    /// <summary>The key and mouse card, shown by activating it.</summary>
    public SceneObject? Help;
    /// <summary>The quit row's object: shown only where quitting belongs (the menu).</summary>
    public SceneObject? QuitRow;
    /// <summary>Offer the quit row.</summary>
    public bool AllowQuit;
    /// <summary>Sound of a change.</summary>
    public AudioClip? Click;
    /// <summary>Highlight colour of the chosen row.</summary>
    public Color Chosen = new(0.42f, 0.85f, 1f, 0.22f);

    private int _selected;
    private GameSettings? _settings;

    /// <summary>True while the panel (or its card) is shown.</summary>
    public bool IsOpen => (Panel?.ActiveSelf ?? false) || (Help?.ActiveSelf ?? false);

    /// <summary>The chosen row.</summary>
    public int Selected => _selected;

    /// <inheritdoc />
    protected internal override void OnFirstFrame()
    {
        if (QuitRow != null) QuitRow.SetActive(AllowQuit);
        _settings = Host.Settings;
        _settings.Changed += OnSettingChanged;
        Refresh();
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= OnSettingChanged;
        _settings = null;
    }

    // F3 and F11 change settings from outside the panel.
    private void OnSettingChanged(string key)
    {
        if (IsOpen) Refresh();
    }

    /// <summary>Shows the panel with the first row chosen.</summary>
    public void Open()
    {
        if (Panel == null) return;
        _selected = 0;
        Help?.SetActive(false);
        Panel.SetActive(true);
        Refresh();
        Sound();
    }

    /// <summary>Hides the panel and the card.</summary>
    public void Close()
    {
        Help?.SetActive(false);
        Panel?.SetActive(false);
        Sound();
    }

    /// <summary>Shows the key and mouse card over the panel.</summary>
    public void ShowHelp()
    {
        Help?.SetActive(true);
        Sound();
    }

    /// <summary>Back from the card to the panel.</summary>
    public void CloseHelp()
    {
        Help?.SetActive(false);
        Sound();
    }

    /// <summary>A row's - or + button: "ROW:-1" or "ROW:+1" (ROW as in <see cref="Rows"/>).</summary>
    public void Step(string arg)
    {
        int colon = arg.LastIndexOf(':');
        string row = colon < 0 ? arg : arg[..colon];
        int by = colon >= 0 && arg[(colon + 1)..] == "-1" ? -1 : 1;
        int i = Array.IndexOf(Rows, row);
        if (i >= 0) _selected = i;
        Change(row, by, activate: true);
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (!IsOpen) return;
        var input = Host.Input;
        if (Help != null && Help.ActiveSelf)
        {
            if (input.KeyPressed("Enter")) CloseHelp();
            return;
        }
        int n = VisibleRows();
        if (n == 0) return;
        if (input.KeyPressed("Down") || input.KeyPressed("Tab")) Choose((_selected + 1) % n);
        if (input.KeyPressed("Up")) Choose((_selected + n - 1) % n);
        if (input.KeyPressed("Left")) Change(Rows[_selected], -1, activate: false);
        if (input.KeyPressed("Right")) Change(Rows[_selected], +1, activate: false);
        if (input.KeyPressed("Enter") || input.KeyPressed("Space")) Change(Rows[_selected], +1, activate: true);
    }

    private int VisibleRows()
    {
        int n = Rows.Length;
        if (n > 0 && Rows[n - 1] == "quit" && !AllowQuit) n--;
        return n;
    }

    private void Choose(int row)
    {
        _selected = row;
        Refresh();
    }

    // Value rows step by -1 or +1; the help, close and quit rows act only when activated (click, Enter).
    private void Change(string row, int by, bool activate)
    {
        var s = Host.Settings;
        switch (row)
        {
            case "master": s.MasterVolume += by * 0.1f; break;
            case "music": s.MusicVolume += by * 0.1f; break;
            case "effects": s.EffectsVolume += by * 0.1f; break;
            case "display": s.Fullscreen = !s.Fullscreen; break;
            case "frameCap":
                int count = Enum.GetValues<FrameCap>().Length;
                s.FrameCap = (FrameCap)(((int)s.FrameCap + by + count) % count);
                break;
            case "overlay": s.Overlay = !s.Overlay; break;
            case "shake": s.CameraShake = !s.CameraShake; break;
            case "help": if (activate) ShowHelp(); return;
            case "close": if (activate) Close(); return;
            case "quit": if (activate && AllowQuit) Host.Quit(); return;
            default: return;
        }
        Refresh();
        Sound();
    }

    private void Sound()
    {
        if (Click != null) GetComponent<AudioSource>()?.PlayOneShot(Click);
    }

    /// <summary>The text a row's value shows.</summary>
    public static string ValueText(GameSettings s, string row) => row switch
    {
        "master" => Percent(s.MasterVolume),
        "music" => Percent(s.MusicVolume),
        "effects" => Percent(s.EffectsVolume),
        "display" => s.Fullscreen ? "Fullscreen" : "Window",
        "frameCap" => s.FrameCap switch
        {
            FrameCap.Fps30 => "30 fps",
            FrameCap.Fps60 => "60 fps",
            FrameCap.Fps120 => "120 fps",
            FrameCap.Unlimited => "Unlimited",
            _ => "Display rate",
        },
        "overlay" => s.Overlay ? "On" : "Off",
        "shake" => s.CameraShake ? "On" : "Off",
        _ => "",
    };

    private static string Percent(float v) => $"{(int)MathF.Round(v * 100f)} %";

    private void Refresh()
    {
        var s = Host.Settings;
        for (int i = 0; i < Rows.Length; i++)
        {
            if (i < Values.Length && Values[i] is { } t)
            {
                string v = ValueText(s, Rows[i]);
                if (t.text != v) t.text = v;
            }
            if (i < Highlights.Length && Highlights[i] is { } h)
                h.color = i == _selected ? Chosen : Chosen with { A = 0f };
        }
    }
}
