using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;
using Engine.Documents;
using Engine.Resources;

namespace Vantorin;

/// <summary>
/// Lists the saved level files as buttons and, on a click, builds the chosen level under its object by cloning
/// the built-in resource named by each item at the item's cell. An item's name resolves only among the built-in
/// resources: a path that leads outside their folder is refused.
/// </summary>
public sealed class LevelPlayer : SceneComponent
{
    private string mLevelFilesFolder = string.Empty;
    private State mCurrentState = State.Selection;
    private int mListedFrame = -1;
    private string[] mListedFiles = [];

    public enum State
    {
        Selection = 0,
        Playing = 1,
    }

    public State CurrentState => mCurrentState;

    public string LevelFilesFolder => mLevelFilesFolder;

    protected override void OnCreate() => mLevelFilesFolder = LevelFile.FolderOf(AppServices.Current.PersistentDataFolder);

    protected override void OnGuiPass()
    {
        if (mCurrentState != State.Selection)
        {
            return;
        }

        var files = ListedFiles();
        for (var k = 0; k < files.Length; k++)
        {
            if (Gui.Button(new RectF(10f, 10f + (50f * k), 100f, 40f), Path.GetFileName(files[k])))
            {
                Play(files[k]);
            }
        }
    }

    /// <summary>Builds the level described by <paramref name="xml"/> under this object; a fault stops at its item, with an error in the log.</summary>
    public void ParseAndRun(string xml) => TryParseAndRun(xml);

    private bool TryParseAndRun(string xml)
    {
        XmlDocument document;
        try
        {
            document = LevelFile.Parse(xml);
        }
        catch (XmlException ex)
        {
            Log.Error($"The level is not a readable level file: {ex.Message}");
            return false;
        }

        if (document.DocumentElement is not { Name: LevelFile.RootName } root)
        {
            Log.Error($"The level's root element is '{document.DocumentElement?.Name}', not '{LevelFile.RootName}'.");
            return false;
        }

        var item = 0;
        foreach (XmlNode node in root.ChildNodes)
        {
            item++;
            var error = TryPlace(node);
            if (error is not null)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"The level stops at item {item}: {error}"));
                return false;
            }
        }

        return true;
    }

    /// <summary>Places one item; null, or what is wrong with it.</summary>
    private string? TryPlace(XmlNode node)
    {
        if (node is not XmlElement element)
        {
            return $"a {node.NodeType} node is not an item";
        }

        var name = element.GetAttributeNode("name")?.Value;
        if (name is null)
        {
            return "it has no \"name\"";
        }

        var xText = element.GetAttributeNode("x")?.Value;
        var yText = element.GetAttributeNode("y")?.Value;
        if (xText is null || yText is null)
        {
            return $"'{name}' has no \"{(xText is null ? "x" : "y")}\"";
        }

        if (!LevelFile.TryParseCoordinate(xText, out var x))
        {
            return $"'{name}' has \"x\" = \"{xText}\", not a whole number";
        }

        if (!LevelFile.TryParseCoordinate(yText, out var y))
        {
            return $"'{name}' has \"y\" = \"{yText}\", not a whole number";
        }

        ObjectTemplate? template;
        try
        {
            template = BuiltInResources.Load<ObjectTemplate>(name);
        }
        catch (Exception ex) when (ex is DocumentException or IOException or UnauthorizedAccessException)
        {
            return $"the built-in resource '{name}' cannot be read: {ex.Message}";
        }

        if (template is null)
        {
            return $"there is no built-in resource '{name}'";
        }

        var placed = template.Instantiate(Transform);
        placed.Transform.Position = new Vector3(x, y, 0f);
        return null;
    }

    private void Play(string path)
    {
        var xml = LevelFile.ReadText(path, out var error);
        if (xml is null)
        {
            Log.Error($"The level file {path} cannot be read: {error}");
            return;
        }

        if (TryParseAndRun(xml))
        {
            mCurrentState = State.Playing;
        }
    }

    /// <summary>The folder's level files, listed once per frame so that every GUI pass of a frame shows the same buttons.</summary>
    private string[] ListedFiles()
    {
        var frame = Time.FrameCount;
        if (frame != mListedFrame)
        {
            mListedFrame = frame;
            mListedFiles = LevelFile.List(mLevelFilesFolder);
        }

        return mListedFiles;
    }
}
