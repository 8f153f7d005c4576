/// <summary>The advert places; a member's name is the place text handed to the video.</summary>
public enum EnumADName
{
    home = 0,
    shop = 1,
    game_play = 2,
    revive = 3,
    win = 4,
    lose = 5,
    install = 6,
}
