/*
 * Finds one row of a known table by its key and returns it as that table's row type. Each method
 * passes a column name and the key to the table's indexer, which calls GetValue: the index maps
 * the key to a position, and the position picks the row from Data. A missing key or index throws
 * KeyNotFoundException instead of giving null. The methods read the table fields, not Database, so
 * they also work on a container that is parsed but not yet initialised.
 */
namespace Corvane.Excel2Json.Export;

// The typed lookups: "id" and "index" are integer indexes, "name" a text index.
public partial class AllTables
{
    /// <summary>
    /// The id is a key, not a position: if the index maps id 7 to row 0, the call returns Data[0].
    /// </summary>
    public TableAAKey FindTableAAKeyById(int id) => AAKey["id", id];

    /// <summary>
    /// Names match exactly, case included, because the text index compares strings ordinally.
    /// </summary>
    public TableAAKey FindTableAAKeyByName(string name) => AAKey["name", name];

    public TableAwardGift FindTableAwardGiftById(int id) => AwardGift["id", id];

    public TablePostData FindTablePostDataById(int id) => PostData["id", id];

    public TableAwardConfig FindTableAwardConfigById(int id) => AwardConfig["id", id];

    public TableWebUrlPath FindTableWebUrlPathById(int id) => WebUrlPath["id", id];

    public TableWebUrlPath FindTableWebUrlPathByName(string name) => WebUrlPath["name", name];

    public TableLocalClip FindTableLocalClipById(int id) => localClip["id", id];

    public TableLocalClip FindTableLocalClipByName(string name) => localClip["name", name];

    public TableLocalCover FindTableLocalCoverById(int id) => localCover["id", id];

    public TableLocalCover FindTableLocalCoverByName(string name) => localCover["name", name];

    public TableLocalMusicJson FindTableLocalMusicJsonById(int id) => localMusicJson["id", id];

    public TableLocalMusicJson FindTableLocalMusicJsonByName(string name) => localMusicJson["name", name];

    public TableMusicTable FindTableMusicTableById(int id) => MusicTable["id", id];

    public TableMusicTable FindTableMusicTableByName(string name) => MusicTable["name", name];

    public TableComTest FindTableComTestById(int id) => ComTest["id", id];

    public TableComTest FindTableComTestByName(string name) => ComTest["name", name];

    public TableValueExample FindTableValueExampleById(int id) => valueExample["id", id];

    public TableValueExample FindTableValueExampleByName(string name) => valueExample["name", name];

    public TableArrayExample FindTableArrayExampleById(int id) => arrayExample["id", id];

    public TableArrayExample FindTableArrayExampleByName(string name) => arrayExample["name", name];

    public TableEnumExample FindTableEnumExampleById(int id) => enumExample["id", id];

    public TableEnumExample FindTableEnumExampleByName(string name) => enumExample["name", name];

    /// <summary>
    /// Finding the row follows none of its links; they resolve when its link properties are read.
    /// </summary>
    public TableLinkExample FindTableLinkExampleById(int id) => linkExample["id", id];

    public TableLinkExample FindTableLinkExampleByName(string name) => linkExample["name", name];

    public TableObjectExample FindTableObjectExampleById(int id) => objectExample["id", id];

    public TableObjectExample FindTableObjectExampleByName(string name) => objectExample["name", name];

    public TableMoveBlockNum FindTableMoveBlockNumById(int id) => MoveBlockNum["id", id];

    /// <summary>
    /// 0 can be a real key here, since EnumLanguageType numbers Chinese 0.
    /// </summary>
    public TableLanguageType FindTableLanguageTypeById(int id) => languageType["id", id];

    public TableLanguageType FindTableLanguageTypeByName(string name) => languageType["name", name];

    /// <summary>
    /// The row may lack a language's cell, so test Chinese or English for null before reading its
    /// text.
    /// </summary>
    public TableLanguage FindTableLanguageById(int id) => language["id", id];

    public TableLanguage FindTableLanguageByName(string name) => language["name", name];

    public TableCarTrans FindTableCarTransById(int id) => CarTrans["id", id];

    public TableCarTrans FindTableCarTransByName(string name) => CarTrans["name", name];

    /// <summary>
    /// This row type has Index instead of Id, hence the different column name.
    /// </summary>
    public TableCars FindTableCarsByIndex(int index) => Cars["index", index];
}
