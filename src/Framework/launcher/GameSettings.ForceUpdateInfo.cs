public partial class GameSettings
{
    /// <summary>One entry of the server record's forced-update list.</summary>
    public struct ForceUpdateInfo
    {
        public string desc;
        public string url;
        public List<List<int>> process;
    }
}
