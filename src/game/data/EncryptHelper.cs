using System.Globalization;
using System.Text;
using Platform;

namespace Game.Data;

/// <summary>
/// A light scrambler (repeating-key XOR over the UTF-8 bytes) and number/text stores built on it.
/// It hides values from casual reading and editing; it is not encryption. The key text comes from
/// the game's settings through <see cref="Configure"/> (per engine) and must stay the same for an installation,
/// since files written with one key read only with the same key.
/// </summary>
public static class EncryptHelper
{
    // Throws on bytes that are not UTF-8, so a text never comes back silently altered.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    sealed class Keys
    {
        public byte[]? key;
        public IPreferenceStore? preferences;
    }

    /// <summary>
    /// Sets the key (7-bit characters, normally 6 of them) and the plain preference store used by
    /// <see cref="SetInt"/> and its siblings. Files go to the folder given to <see cref="SavingDataWithJson.Configure"/>.
    /// </summary>
    public static void Configure(string keyText, IPreferenceStore plainPreferences)
    {
        if (string.IsNullOrEmpty(keyText)) throw new ArgumentException("the scrambling key is empty", nameof(keyText));
        if (keyText.Any(c => c == 0 || c > 127)) throw new ArgumentException("the scrambling key must be made of 7-bit characters", nameof(keyText));
        ArgumentNullException.ThrowIfNull(plainPreferences);
        var keys = Engine.Current.State<Keys>();
        keys.key = keyText.Select(c => (byte)c).ToArray();
        keys.preferences = plainPreferences;
    }

    static Keys? Configured => Engine.CurrentOrNull?.State<Keys>();
    static byte[] Key => Configured?.key ?? throw new InvalidOperationException("EncryptHelper.Configure has not been given its key");
    static IPreferenceStore Preferences => Configured?.preferences ?? throw new InvalidOperationException("EncryptHelper.Configure has not been given the preference store");

    /// <summary>
    /// XORs each UTF-8 byte with the key character at the same position modulo the key length.
    /// Applying it twice gives the text back. Any 7-bit text scrambles to 7-bit text.
    /// </summary>
    /// <exception cref="ArgumentException">The scrambled bytes are not UTF-8 (possible only for texts with non-7-bit characters).</exception>
    public static string EncryptString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var k = Key;
        var bytes = Encoding.UTF8.GetBytes(s);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= k[i % k.Length];
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            throw new ArgumentException("this text cannot be scrambled without losing characters (only 7-bit texts are safe)", nameof(s));
        }
    }

    public static string DecryptString(string s) => EncryptString(s);

    public static string EncryptInt(int number) => EncryptString(number.ToString(CultureInfo.InvariantCulture));

    /// <exception cref="FormatException">The unscrambled text is not a whole number of the integer range.</exception>
    public static int DecryptInt(string s)
    {
        var text = DecryptString(s);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new FormatException("the unscrambled text is not a whole number between -2147483648 and 2147483647");
        return v;
    }

    public static string EncryptFloat(float number) => EncryptString(number.ToString("R", CultureInfo.InvariantCulture));

    /// <exception cref="FormatException">The unscrambled text is not a number.</exception>
    public static float DecryptFloat(string s) =>
        float.Parse(DecryptString(s), NumberStyles.Float, CultureInfo.InvariantCulture);

    public static void SaveInt(string path, int value) =>
        AtomicFile.WriteAllText(SavingDataWithJson.InDataFolder(path), EncryptInt(value));

    public static int LoadInt(string path) =>
        DecryptInt(File.ReadAllText(SavingDataWithJson.InDataFolder(path), Encoding.UTF8));

    public static void SaveFloat(string path, float value) =>
        AtomicFile.WriteAllText(SavingDataWithJson.InDataFolder(path), EncryptFloat(value));

    public static float LoadFloat(string path) =>
        DecryptFloat(File.ReadAllText(SavingDataWithJson.InDataFolder(path), Encoding.UTF8));

    public static void SetInt(string path, int value) => Preferences.SetString(path, EncryptInt(value));
    public static int GetInt(string path) => DecryptInt(Preferences.GetString(path, ""));
    public static void SetFloat(string path, float value) => Preferences.SetString(path, EncryptFloat(value));
    public static float GetFloat(string path) => DecryptFloat(Preferences.GetString(path, ""));
    public static void SetString(string path, string value) => Preferences.SetString(path, EncryptString(value));
    public static string GetString(string path) => DecryptString(Preferences.GetString(path, ""));
}
