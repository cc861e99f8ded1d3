namespace Brackwen.Localization;

/// <summary>Typed access to texts that code shows directly (labels use <see cref="LocalizeText"/>).</summary>
public static class R
{
    // The category is spelled as its table folder so the call reads R.localize.play.
#pragma warning disable CS8981
    public static class localize
#pragma warning restore CS8981
    {
        const string Category = "localize";

        public static string play => Localization.Current.Get(Category, "play");
        public static string store => Localization.Current.Get(Category, "store");
        public static string battle => Localization.Current.Get(Category, "battle");
        public static string library => Localization.Current.Get(Category, "library");
        public static string artifact => Localization.Current.Get(Category, "artifact");
    }
}
