namespace Model;

/// <summary>
/// A known winning army for each authored level, kept beside the level catalogue
/// ("levels.solutions.json") so content checks can prove every level can be won within its budget.
/// </summary>
[Serializable]
public class LevelSolutions
{
    public const string CONTENT_FILE = "levels.solutions.json";

    [Serializable]
    public class Solution
    {
        public int levelNo;
        /// <summary>The player's army in the list form of a level record (row by row).</summary>
        public List<string> armyMapList = new();

        public string[,] ArmyMap => ArmyMapForms.ReadRowList(armyMapList);
    }

    public List<Solution> solutions = new();

    public Solution For(int levelNo) => solutions.FirstOrDefault(s => s.levelNo == levelNo);

    public static LevelSolutions Load() =>
        JsonUtility.FromJson<LevelSolutions>(File.ReadAllText(Path.Combine(LevelsScriptable.ContentFolder, CONTENT_FILE)));
}
