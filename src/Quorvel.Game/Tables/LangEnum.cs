namespace Quorvel.Game.Tables;

/// <summary>
/// The languages the game is made for, named as the language table's columns and the engine's
/// system languages name them; <see cref="All"/> stands for every one. The set actually offered is
/// the set of columns of the language table.
/// </summary>
public enum LangEnum
{
    English = 0,
    Arabic = 1,
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    French = 4,
    German = 5,
    Indonesian = 6,
    Italian = 7,
    Japanese = 8,
    Korean = 9,
    Portuguese = 10,
    Russian = 11,
    Spanish = 12,
    Thai = 13,
    Vietnamese = 14,
    All = 15,
}
