/*
 * Gives code compile-time names for the localization keys, so a mistyped key fails the build
 * instead of missing at run time. Texts are objects built once around their key, while the clip
 * and the picture are properties that ask VoxLocalization again on each read. Each nested table
 * also carries its keys as one comma-separated constant, which has to be kept in step with the
 * members by hand. Nothing here holds content.
 */
using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;

namespace Localization;

/// <summary>The keys the game's content provides, one member per key, named after it.</summary>
// The nested table names are lower case because code reads them as R3.strings.ShareMsg.
#pragma warning disable CS8981
public static class R3
{
    /// <summary>String keys; a member turns into the current language's text wherever a string is expected.</summary>
    public static class strings
    {
        /// <summary>
        /// Repeats the keys of the 45 fields below in the same order, with no spaces after the
        /// commas, since a space would become part of a key when the list is split. A new key needs
        /// an entry here, a field and a pair in the language content.
        /// </summary>
        public const string Names = "BtnClose,BtnDownload,BtnLater,BtnNever,BtnNow,BtnYes,PipburstTxt,Mission01,Mission02,Mission03,Mission04,Mission05,Mission06,Notice01,Notice02,Notice03,Notice04,NoticeTitle,RateUsTxt,ShareMsg,Title,TxtUnlcokDetail,TxtMoreGameDetail,Tagline,ConsentTitle,ConsentBody,BtnConsent,BtnDoNotConsent,AdRewardIn,AdRewardEarned,AdDone,AdLearnMore,AdCaption,AdNoRewardYet,AdCloseToContinue,AdPipburst,AdTilefall,AdOrbitron,AdWordmoss,ShareCopied,ShareNotCopied,PictureSaved,PictureSavedTo,LinkNotOpened,SaveFailed";

        /// <summary>
        /// The literal, not the field name, is what identifies the text. The field is readonly and
        /// shared by all callers, but a plain string taken from it is fixed and does not follow a
        /// later language change.
        /// </summary>
        public static readonly VoxString BtnClose = new("BtnClose");
        public static readonly VoxString BtnDownload = new("BtnDownload");
        public static readonly VoxString BtnLater = new("BtnLater");
        public static readonly VoxString BtnNever = new("BtnNever");
        public static readonly VoxString BtnNow = new("BtnNow");
        public static readonly VoxString BtnYes = new("BtnYes");
        public static readonly VoxString PipburstTxt = new("PipburstTxt");
        /// <summary>
        /// The leading zero belongs to the key: a key built from a number must give "Mission01",
        /// because "Mission1" is a different key.
        /// </summary>
        public static readonly VoxString Mission01 = new("Mission01");
        public static readonly VoxString Mission02 = new("Mission02");
        public static readonly VoxString Mission03 = new("Mission03");
        public static readonly VoxString Mission04 = new("Mission04");
        public static readonly VoxString Mission05 = new("Mission05");
        public static readonly VoxString Mission06 = new("Mission06");
        public static readonly VoxString Notice01 = new("Notice01");
        public static readonly VoxString Notice02 = new("Notice02");
        public static readonly VoxString Notice03 = new("Notice03");
        public static readonly VoxString Notice04 = new("Notice04");
        public static readonly VoxString NoticeTitle = new("NoticeTitle");
        public static readonly VoxString RateUsTxt = new("RateUsTxt");
        public static readonly VoxString ShareMsg = new("ShareMsg");
        public static readonly VoxString Title = new("Title");
        /// <summary>
        /// Keys compare ordinally, so this exact spelling must match in the literal, the list above
        /// and the content; changing only one of them breaks the lookup.
        /// </summary>
        public static readonly VoxString TxtUnlcokDetail = new("TxtUnlcokDetail");
        public static readonly VoxString TxtMoreGameDetail = new("TxtMoreGameDetail");

        // Texts of the desktop forms of the outside services (consent form, house video, share and link notices).
        public static readonly VoxString Tagline = new("Tagline");
        public static readonly VoxString ConsentTitle = new("ConsentTitle");
        public static readonly VoxString ConsentBody = new("ConsentBody");
        public static readonly VoxString BtnConsent = new("BtnConsent");
        public static readonly VoxString BtnDoNotConsent = new("BtnDoNotConsent");
        public static readonly VoxString AdRewardIn = new("AdRewardIn");
        public static readonly VoxString AdRewardEarned = new("AdRewardEarned");
        public static readonly VoxString AdDone = new("AdDone");
        public static readonly VoxString AdLearnMore = new("AdLearnMore");
        public static readonly VoxString AdCaption = new("AdCaption");
        public static readonly VoxString AdNoRewardYet = new("AdNoRewardYet");
        public static readonly VoxString AdCloseToContinue = new("AdCloseToContinue");
        public static readonly VoxString AdPipburst = new("AdPipburst");
        public static readonly VoxString AdTilefall = new("AdTilefall");
        public static readonly VoxString AdOrbitron = new("AdOrbitron");
        public static readonly VoxString AdWordmoss = new("AdWordmoss");
        public static readonly VoxString ShareCopied = new("ShareCopied");
        public static readonly VoxString ShareNotCopied = new("ShareNotCopied");
        public static readonly VoxString PictureSaved = new("PictureSaved");
        public static readonly VoxString PictureSavedTo = new("PictureSavedTo");
        public static readonly VoxString LinkNotOpened = new("LinkNotOpened");
        public static readonly VoxString SaveFailed = new("SaveFailed");
    }

    public static class audios
    {
        public const string Names = "Hello";

        /// <summary>
        /// A property rather than a readonly field, because a field would keep the clip of
        /// whichever language was current when the class was initialized. The result can be null,
        /// so check it before playing.
        /// </summary>
        public static AudioClip? Hello => VoxLocalization.GetAudio("Hello");
    }

    public static class sprites
    {
        public const string Names = "LocalizedSprite";

        /// <summary>
        /// Yields a texture, not the component class of the same name; inside this table the bare
        /// name means this property. Read it again after a language change, and expect null.
        /// </summary>
        public static Texture? LocalizedSprite => VoxLocalization.GetSprite("LocalizedSprite");
    }
}
#pragma warning restore CS8981
