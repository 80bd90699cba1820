using System.Globalization;
using Engine;
using Framework.Events;

/// <summary>
/// The launch flow's only screen: a progress bar, the tip line under it and the pooled message boxes through which
/// the user retries a failed step, agrees to a download or quits. It hears the patch events and answers only with
/// the user events; its texts come from the two-language table stored in the window template.
/// </summary>
public sealed partial class PatchWindow : SceneComponent
{
    /// <summary>Stored setting that chooses the window's language.</summary>
    public const string LanguageSettingKey = "Language";

    private const string FillPath = "UIWindow/Slider/Fill Area/Fill";
    private const string TipsPath = "UIWindow/Slider/txt_tips";
    private const string MessageBoxPath = "UIWindow/MessgeBox";
    private const float BytesToMegabytes = 1f / 1048576f;

    private readonly EventGroup _eventGroup = new();
    private readonly List<MessageBox> _msgBoxList = [];
    private SceneObject _messageBoxObj = null!;
    private ImageWidget _fill = null!;
    private TextWidget _tips = null!;
    private int _language = (int)SystemLanguage.ChineseSimplified;

    // Rows of the template's localisation table; the code only reads them.
    private List<PatchLocation> _patchLocations = [];

    /// <summary>The window's language code, fixed when the window is created.</summary>
    public int Language => _language;

    /// <summary>The pool of message boxes, in the order they were made; shown and free ones alike.</summary>
    public IReadOnlyList<MessageBox> MessageBoxes => _msgBoxList;

    /// <summary>The fill image of the progress bar.</summary>
    public ImageWidget Fill => _fill;

    /// <summary>The tip line under the progress bar.</summary>
    public TextWidget Tips => _tips;

    /// <summary>The text of <paramref name="key"/> in the window's language, or the empty text when the table has no row for it.</summary>
    public string GetLocalizationText(string key)
    {
        foreach (var location in _patchLocations)
        {
            if (string.Equals(location.Key, key, StringComparison.Ordinal))
            {
                return IsChinese(_language) ? location.SimplifiedChinese : location.English;
            }
        }

        return string.Empty;
    }

    /// <summary>The stored choice when there is one, taken as it is; otherwise Chinese for a Chinese system, English for any other.</summary>
    public void InitLanguage()
    {
        var settings = StoredSettings.Current;
        if (settings.HasKey(LanguageSettingKey))
        {
            _language = settings.GetInt(LanguageSettingKey);
            return;
        }

        _language = IsChinese((int)AppServices.Current.SystemLanguage)
            ? (int)SystemLanguage.ChineseSimplified
            : (int)SystemLanguage.English;
    }

    /// <summary>
    /// A byte count in megabytes of 1,048,576 bytes with one decimal, the same on every locale ("1.5").
    /// A found update is shown as at least 0.1, so it never reads as nothing.
    /// </summary>
    public static string FormatMegabytes(long bytes, bool atLeastOneTenth = false)
    {
        var megabytes = bytes * BytesToMegabytes;
        if (atLeastOneTenth)
        {
            megabytes = MathF.Max(megabytes, 0.1f);
        }

        return megabytes.ToString("F1", CultureInfo.InvariantCulture);
    }

    protected override void OnCreate()
    {
        InitLanguage();

        // Every text the window can show in its language is in the table: its characters go into the font now,
        // not in the frame that first shows one.
        var renderer = SceneObject.World.Renderer;
        foreach (var location in _patchLocations)
        {
            renderer.PrepareText(IsChinese(_language) ? location.SimplifiedChinese : location.English);
        }

        _fill = Required<ImageWidget>(FillPath);
        _tips = Required<TextWidget>(TipsPath);
        _tips.Text = GetLocalizationText("init_game");
        _messageBoxObj = Transform.Find(MessageBoxPath)?.Owner ?? throw MissingChild(MessageBoxPath);
        _messageBoxObj.SetActive(false);

        _eventGroup.AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchStatesChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadProgressUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageVersionUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.NeedVersionFoceUpdate>(OnHandleEventMessage);
    }

    protected override void OnDestroy() => _eventGroup.RemoveAllListener();

    /// <summary>The one listener of the patch events: a tip, the progress, or a box whose OK sends the matching retry.</summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message)
        {
            case PatchEventDefine.InitializeFailed:
                ShowMessageBox(GetLocalizationText("fail_init"), UserEventDefine.UserTryInitialize.SendEventMessage, hideOKBtn: false);
                break;
            case PatchEventDefine.PatchStatesChange change:
                _tips.Text = GetLocalizationText(change.Tips);
                break;
            case PatchEventDefine.FoundUpdateFiles found:
                var size = FormatMegabytes(found.TotalSizeBytes, atLeastOneTenth: true);
                // A plain replacement: a table text with stray braces cannot break the box.
                ShowMessageBox(GetLocalizationText("found_update").Replace("{0}", size, StringComparison.Ordinal), UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage, hideOKBtn: false);
                break;
            case PatchEventDefine.DownloadProgressUpdate progress:
                // Files, not bytes; a download of no files leaves the bar empty instead of dividing by zero.
                _fill.FillAmount = progress.TotalDownloadCount == 0 ? 0f : (float)progress.CurrentDownloadCount / (float)progress.TotalDownloadCount;
                _tips.Text = string.Concat(FormatMegabytes(progress.CurrentDownloadSizeBytes), "MB/", FormatMegabytes(progress.TotalDownloadSizeBytes), "MB");
                break;
            case PatchEventDefine.NeedVersionFoceUpdate:
                ShowMessageBox(GetLocalizationText("version_outdated"), Quit, hideOKBtn: true);
                break;
            case PatchEventDefine.PackageVersionUpdateFailed:
                ShowMessageBox(GetLocalizationText("update_version_fail"), UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage, hideOKBtn: false);
                break;
            case PatchEventDefine.PatchManifestUpdateFailed:
                ShowMessageBox(GetLocalizationText("update_manifest_fail"), UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage, hideOKBtn: false);
                break;
            case PatchEventDefine.WebFileDownloadFailed failed:
                ShowMessageBox(GetLocalizationText("download_fail") + " " + failed.FileName, UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, hideOKBtn: false);
                break;
            default:
                throw new NotImplementedException(message.GetType().FullName);
        }
    }

    /// <summary>Shows <paramref name="content"/> in the first free box, or in a new clone of the template box when every box is on screen.</summary>
    public void ShowMessageBox(string content, Action ok, bool hideOKBtn)
    {
        foreach (var box in _msgBoxList)
        {
            if (!box.ActiveSelf)
            {
                box.Show(content, ok, hideOKBtn);
                return;
            }
        }

        var clone = SceneObject.Instantiate(_messageBoxObj, _messageBoxObj.Transform.Parent);
        var created = new MessageBox();
        created.Create(clone, this);
        _msgBoxList.Add(created);
        created.Show(content, ok, hideOKBtn);
    }

    private static bool IsChinese(int language) =>
        language is (int)SystemLanguage.ChineseSimplified or (int)SystemLanguage.ChineseTraditional;

    private static void Quit() => AppServices.Current.Quit();

    private T Required<T>(string path) where T : class =>
        Transform.Find(path)?.Owner.GetComponent<T>() ?? throw MissingChild(path);

    private InvalidOperationException MissingChild(string path) =>
        new($"The patch window template '{Name}' has no {path} with the widget the window needs.");
}
