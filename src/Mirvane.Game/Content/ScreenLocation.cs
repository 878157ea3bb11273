/*
 * Numbers the screens and popups explicitly from 0 to 21, so a member inserted between others
 * leaves the existing values unchanged; an unset value reads as POPUP_CLOSE.
 */
namespace Mirvane.Game.Content;

/// <summary>Screens and popups, as reported to analytics.</summary>
internal enum ScreenLocation
{
    POPUP_CLOSE = 0,
    HOME = 1,
    SETTINGS = 2,
    ACHIEVEMENT = 3,
    SHOP = 4,
    LEADERBOARD = 5,
    FREE_GIFT = 6,
    BALL_LIST = 7,
    PREPARE_GAME = 8,
    RESULT_GAME = 9,
    CONTINUE_GAME = 10,
    TIPS = 11,
    DAILY_GIFT = 12,
    LANGUAGE_SELECTION = 13,
    SELECT_LOCALSONG = 14,
    RATE_US = 15,
    ACHIEVEMENT_POPUP = 16,
    CREDIT = 17,
    LOADING_GAME = 18,
    DOWNLOAD_SONG = 19,
    PLAY_GAME = 20,
    UNLOCK_PUSH_SONG = 21,
}
