public sealed partial class PatchWindow
{
    /// <summary>A row of the window's localisation table: a key, matched exactly, and its two display texts.</summary>
    public sealed class PatchLocation
    {
        public string Key = string.Empty;
        public string SimplifiedChinese = string.Empty;
        public string English = string.Empty;
    }
}
