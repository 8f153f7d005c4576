/// <summary>One song of the packaged song list; every field is text, as the list gives it.</summary>
public sealed class MusicItem
{
    /// <summary>
    /// The catalogue key. ReadItem fills these fields by reflection, so each must stay a public
    /// string named exactly like its JSON property.
    /// </summary>
    public string musicId = string.Empty;
    public string orderNumber = string.Empty;
    public string musicName = string.Empty;
    public string singerName = string.Empty;
    public string coverFile = string.Empty;
    public string style = string.Empty;
    public string musicFile = string.Empty;
    public string unlockType = string.Empty;
    public string unlockCost = string.Empty;
    /// <summary>
    /// Non-blank text keeps the song out of the catalogue.
    /// </summary>
    public string ex_show = string.Empty;
    public string ex_listen = string.Empty;
    public string ex_level = string.Empty;
    public string ex_tag1_genre = string.Empty;
    public string ex_tag2_speed = string.Empty;
    public string ex_tag3_scene = string.Empty;
    public string ex_tag4_mood = string.Empty;
    public string ex_tag5_language = string.Empty;
    public string ex_ItemId = string.Empty;
    public string ex_copyright = string.Empty;
    public string ex_newjson = string.Empty;
    public string json_tolq = string.Empty;

    /// <summary>
    /// A shallow copy is enough: strings are immutable, so changing a field on the clone leaves the
    /// source item as it was.
    /// </summary>
    public MusicItem Clone() => (MusicItem)MemberwiseClone();
}
