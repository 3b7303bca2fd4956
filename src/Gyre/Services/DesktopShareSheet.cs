using System.Globalization;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Localization;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>
/// The share sheet on a desktop: a text goes to the clipboard, and a short notice in the player's language says
/// whether it got there (only once it really did); a picture is saved as a PNG file in the pictures folder.
/// Without a folder the picture is kept in memory.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public const float NoticeSeconds = 2f;

    private readonly IClipboard _clipboard;
    private readonly IScreenNotice? _notice;
    private readonly GameLog _log;
    private readonly string? _picturesFolder;
    private readonly Func<DateTime> _now;

    public DesktopShareSheet(IClipboard clipboard, IScreenNotice? notice, GameLog log, string? picturesFolder, Func<DateTime>? now = null)
    {
        _clipboard = clipboard;
        _notice = notice;
        _log = log;
        _picturesFolder = picturesFolder;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Pictures kept in memory (no folder), and the files written otherwise.</summary>
    public List<(string Name, byte[] Png)> SavedPictures { get; } = new();
    public string? LastText { get; private set; }

    /// <summary>The user's pictures folder ("" when the system has none).</summary>
    public static string DefaultPicturesFolder()
    {
        var p = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(p)) return p;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? "" : Path.Combine(home, "Pictures");
    }

    /// <summary>Copies that have not been answered yet (a helper program still running).</summary>
    public int CopiesPending { get; private set; }

    public void ShareText(string text)
    {
        LastText = text;
        CopiesPending++;
        _clipboard.SetText(text, copied =>
        {
            CopiesPending--;
            if (copied)
            {
                _log.Info("Share text copied to the clipboard.");
                _notice?.Show(R3.strings.ShareCopied, NoticeSeconds);
            }
            else
            {
                _log.Error("Share text could not be copied: no clipboard took it.");
                _notice?.Show(R3.strings.ShareNotCopied, NoticeSeconds);
            }
        });
    }

    public void ShareImage(Texture picture)
    {
        byte[]? png = null;
        try
        {
            if (picture.Rgba != null) png = PngWriter.Encode(picture.Width, picture.Height, picture.Rgba);
            else if (picture.Path != null && File.Exists(picture.Path))
            {
                var bytes = File.ReadAllBytes(picture.Path);
                if (PngWriter.IsPng(bytes)) png = bytes;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"Shared picture '{picture.Name}' could not be read ({e.Message}).");
            return;
        }
        if (png == null)
        {
            _log.Error($"Shared picture '{picture.Name}' has no pixels to save.");
            return;
        }

        var name = "Gyre-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        if (_picturesFolder == null)
        {
            SavedPictures.Add((name + ".png", png));
            _notice?.Show(R3.strings.PictureSaved, NoticeSeconds);
            return;
        }
        try
        {
            Directory.CreateDirectory(_picturesFolder);
            var path = Path.Combine(_picturesFolder, name + ".png");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(_picturesFolder, $"{name}-{i}.png");
            File.WriteAllBytes(path, png);
            SavedPictures.Add((path, png));
            _log.Info($"Shared picture saved to {path}");
            _notice?.Show(R3.strings.PictureSavedTo.Format(path) ?? path, NoticeSeconds + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Shared picture could not be saved in {_picturesFolder} ({e.Message}).");
        }
    }
}
