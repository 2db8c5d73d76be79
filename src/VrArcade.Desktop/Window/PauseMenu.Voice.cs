/*
 * Draws the voice page in two columns and writes clicks straight into the settings and the
 * recording permission. DrawVoice sizes the card, then runs DrawOwnVoice on the left and
 * DrawPlayers on the right, each moving its own MenuLayout by ref. Their flags are merged into one
 * PauseChoice, which tells the caller that settings changed. The list of players is rebuilt on
 * each draw, while the page number stays between frames and is fitted to the current number of
 * players.
 */
using Raylib_cs;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Platform.Permissions;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop.Window;

// The voice page: how one talks and what one hears on the left, the other players' volumes on the right,
// a few to a page with arrows and page dots when the room is full.
internal sealed partial class PauseMenu
{
    private const int PlayersPerPage = 5;
    private const int ColumnGap = 40;
    /// <summary>
    /// In bits per second and in ascending order: the quality arrows move by index, so "+" must
    /// find a higher rate in the next place.
    /// </summary>
    private static readonly int[] Bitrates = [6_000, 8_000, 12_000, 16_000, 24_000, 32_000, 48_000, 64_000];
    private static readonly Color Good = new(77, 217, 122, 255);
    /// <summary>
    /// Marks a status that needs attention as well as a player who is talking; the hint "In yellow"
    /// in DrawPlayers depends on this colour.
    /// </summary>
    private static readonly Color Warn = new(255, 200, 61, 255);
    private static readonly Color Quiet = new(150, 156, 176, 255);

    private readonly List<(string Nickname, bool Speaking)> _others = [];
    /// <summary>
    /// Counted from zero; the page text adds one.
    /// </summary>
    private int _playersPage;

    private PauseChoice DrawVoice(IMenuPainter painter, DesktopInput input, DesktopSettings settings, VoiceNetwork voice, int width, int height)
    {
        const int lines = 2 * (18 + MenuLayout.Gap);
        // The left column sets the height: six rows of controls with Back, plus two lines of text.
        // That is 60 + 6 * 62 + 64 - 14 = 482 pixels, the last gap being left out.
        int contentHeight = MenuLayout.TitleHeight + 6 * MenuLayout.Row + lines - MenuLayout.Gap;
        int top = Card(painter, width / 2, height, 2 * MenuLayout.ButtonWidth + ColumnGap, contentHeight);
        new MenuLayout(painter, input, _texts, width / 2, top).Title("Voice chat");
        // Half of 320 + 40 is 180, so the column centres lie 180 pixels either side of the middle
        // and leave 40 pixels between the columns.
        int offset = (MenuLayout.ButtonWidth + ColumnGap) / 2;
        var left = new MenuLayout(painter, input, _texts, width / 2 - offset, top + MenuLayout.TitleHeight);
        var right = new MenuLayout(painter, input, _texts, width / 2 + offset, top + MenuLayout.TitleHeight);
        bool changed = DrawOwnVoice(ref left, settings, voice);
        // The non-short-circuit |= matters: with || a change on the left would leave the players
        // undrawn for that frame.
        changed |= DrawPlayers(ref right, settings, voice);
        // Drawn last because left now stands below the rows of DrawOwnVoice. Leaving reports a
        // change even when nothing was clicked, as Back() does for Esc.
        if (left.Button("Back"))
        {
            _page = MenuPage.Settings;
            return PauseChoice.SettingsChanged;
        }
        return changed ? PauseChoice.SettingsChanged : PauseChoice.None;
    }

    private bool DrawOwnVoice(ref MenuLayout ui, DesktopSettings settings, VoiceNetwork voice)
    {
        bool changed = false;
        bool pushToTalk = settings.VoiceMode == VoiceTransmitMode.PushToTalk;
        if (ui.Button(pushToTalk ? _texts.Join("Talk: hold ", KeyNames.Of(settings.Keys.PushToTalk)) : "Talk: open microphone"))
        {
            settings.VoiceMode = pushToTalk ? VoiceTransmitMode.OpenMic : VoiceTransmitMode.PushToTalk;
            changed = true;
        }
        if (ui.Button(settings.VoiceMicrophoneOn ? "Microphone: on" : "Microphone: off"))
        {
            settings.VoiceMicrophoneOn = !settings.VoiceMicrophoneOn;
            changed = true;
        }
        // The answer to the world's question, kept in the profile; here it can be turned round.
        RuntimePermissions permissions = RuntimePermissions.For(voice.Host);
        bool granted = permissions.IsGranted(RuntimePermissions.RecordAudio);
        string permission = granted ? "Recording: allowed"
            : permissions.WasAnswered(RuntimePermissions.RecordAudio) ? "Recording: refused"
            : "Recording: not asked yet";
        // A click allows recording if it was refused or not yet asked, and otherwise refuses it.
        // The changed flag stays as it is, since no field of the settings is touched.
        if (ui.Button(permission))
        {
            permissions.Change(RuntimePermissions.RecordAudio, !granted);
        }
        (string status, Color color) = Status(voice, settings);
        ui.Line(status, color);
        ui.Line(_texts.Join("Input: ", voice.Microphone.Description), Quiet);
        settings.VoiceVolume = ui.Stepper("Voice volume", settings.VoiceVolume, 0.1f, 0f, 1f, percent: true, ref changed);
        int step = Array.IndexOf(Bitrates, settings.VoiceBitrate);
        // A rate that is not in the table, such as 20,000, still needs a place to step from. Here
        // that is index 3 (16,000), so "-" leads to 12,000 and "+" to 24,000, while the text shows
        // 20 until a click.
        step = step >= 0 ? step : Nearest(settings.VoiceBitrate);
        (bool lower, bool higher) = ui.Arrows(_texts.Count("Quality: {0} kbit/s", settings.VoiceBitrate / 1000), "-", "+", step > 0, step < Bitrates.Length - 1);
        if (lower || higher)
        {
            // Stays inside the table because the arrow that would leave it is disabled at either
            // end.
            settings.VoiceBitrate = Bitrates[lower ? step - 1 : step + 1];
            changed = true;
        }
        return changed;
    }

    /// <summary>The other players with a voice in this room, each with a volume kept under their nickname.</summary>
    private bool DrawPlayers(ref MenuLayout ui, DesktopSettings settings, VoiceNetwork voice)
    {
        _others.Clear();
        IReadOnlyList<VoiceView> views = voice.Views;
        for (int i = 0; i < views.Count; i++)
        {
            VoiceView view = views[i];
            // One's own voice and views without an owner get no row.
            if (!view.View.IsMine && view.View.Owner is { } owner)
            {
                _others.Add((owner.NickName, view.IsSpeaking));
            }
        }
        _others.Sort((a, b) => string.Compare(a.Nickname, b.Nickname, StringComparison.CurrentCultureIgnoreCase));
        ui.Line("Players in the room", Color.RayWhite, 22);
        if (_others.Count == 0)
        {
            ui.Line("Nobody else is here yet.", Quiet);
            return false;
        }
        ui.Line("In yellow: talking now", Quiet);
        // Rounds up: 11 players give (11 + 4) / 5 = 3 pages. The empty room has already returned,
        // so there is at least one page and the clamp below has a valid range; it brings the page
        // back when players leave.
        int pages = (_others.Count + PlayersPerPage - 1) / PlayersPerPage;
        _playersPage = Math.Clamp(_playersPage, 0, pages - 1);
        bool changed = false;
        for (int i = _playersPage * PlayersPerPage; i < Math.Min(_others.Count, (_playersPage + 1) * PlayersPerPage); i++)
        {
            (string nickname, bool speaking) = _others[i];
            // Full volume until an arrow is clicked, which is when an entry is first stored.
            // Players with the same nickname share one entry.
            float volume = settings.VoicePlayerVolumes.GetValueOrDefault(nickname, 1f);
            (bool down, bool up) = ui.Arrows(_texts.Value(nickname, volume, percent: true), "-", "+", volume > 0f, volume < 1f, speaking ? Warn : null);
            if (down || up)
            {
                // Rounds to tenths, then clamps: 0.97 up gives 1.07, rounded to 1.1 and cut to 1.
                float next = MathF.Round((volume + (up ? 0.1f : -0.1f)) * 10f) / 10f;
                settings.VoicePlayerVolumes[nickname] = Math.Clamp(next, 0f, 1f);
                changed = true;
            }
        }
        if (pages > 1)
        {
            (bool previous, bool next) = ui.Arrows(_texts.Count("Page {0} of {1}", _playersPage + 1, pages), "<", ">", _playersPage > 0, _playersPage < pages - 1);
            // The rows above are already drawn, so the new page shows on the next draw. It is not
            // a setting and does not count as a change.
            _playersPage += next ? 1 : previous ? -1 : 0;
        }
        return changed;
    }

    /// <summary>
    /// The first match wins: sending, then any capture state other than the exact word "capturing",
    /// then the ready text for the chosen mode.
    /// </summary>
    private (string Text, Color Color) Status(VoiceNetwork voice, DesktopSettings settings)
    {
        if (voice.IsTransmitting)
        {
            return ("Sending your voice", Good);
        }
        string status = voice.CaptureStatus;
        if (status != "capturing")
        {
            return (_texts.Capitalised(status), Warn);
        }
        return settings.VoiceMode == VoiceTransmitMode.PushToTalk
            ? (_texts.Join("Ready: hold ", KeyNames.Of(settings.Keys.PushToTalk), " to talk"), Color.RayWhite)
            : ("Ready: sent when you speak", Color.RayWhite);
    }

    /// <summary>
    /// The strict comparison keeps the earlier, lower rate on a tie: 20,000 is 4,000 from both
    /// 16,000 and 24,000 and gives 16,000.
    /// </summary>
    private static int Nearest(int bitrate)
    {
        int best = 0;
        for (int i = 1; i < Bitrates.Length; i++)
        {
            if (Math.Abs(Bitrates[i] - bitrate) < Math.Abs(Bitrates[best] - bitrate))
            {
                best = i;
            }
        }
        return best;
    }
}
