namespace Vantrel;

/// <summary>Text ids: the row of the text table, counting non-empty rows from 0.</summary>
public enum eDISPLAY_NO
{
    STAR_GET_TITLE = 0,
    STAR_GET_FIRST_PRIZE = 1,
    STAR_GET_THREE_MORE = 2,
    NO_THANK_YOU = 3,
    OPEN = 4,
    PROGRESS_COMPLETE = 5,
    ITEM_GET = 6,
    LOTTERY = 7,
    GET_STAR = 8,
    GET_PROGRESS = 9,
    COMPLETE = 10,
    // Notification texts: nothing sends notifications; the ids stay so the rows after them keep their numbers.
    LOCALPUSH_ONEDAY = 11,
    LOCALPUSH_TWODAY = 12,
    LOCALPUSH_THREEDAY = 13,
    LOCALPUSH_ONEWEEK = 14,
    ANDROID_LOCALPUSH_CHANNEL_NAME = 15,
    ANDROID_LOCALPUSH_DESCRIPTION = 16,
    COIN_UP = 17,
    ADS_FAILED = 18,
    REVIEW_MESSAGE = 19,
    LOADING_MESSAGE = 20,
    STUCK_ADVICE = 21,
}
