using System.Text;
using System.Text.Unicode;

namespace Vela.ZipLib;

/// <summary>
/// Decodes entry names stored without the UTF-8 flag: as UTF-8 when they are valid UTF-8, otherwise as GBK
/// (code page 936), which Chinese Windows tools write, and bytes that are neither as Latin-1. Each decoding
/// keeps distinct names distinct, where a replacement character would make them one name. Names are
/// encoded as UTF-8, so that a name written without the flag reads back as it was.
/// </summary>
internal sealed class LegacyNameEncoding : Encoding
{
    private const int GBK_CODE_PAGE = 936;

    private static readonly Encoding UTF8_NAMES = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static readonly Encoding GBK_NAMES = CodePagesEncodingProvider.Instance.GetEncoding(GBK_CODE_PAGE, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback)
        ?? throw new PlatformNotSupportedException("code page 936 is not available");

    public static readonly LegacyNameEncoding Instance = new();

    public override int GetByteCount(char[] chars, int index, int count) => UTF8_NAMES.GetByteCount(chars, index, count);

    public override int GetBytes(char[] chars, int charIndex, int charCount, byte[] bytes, int byteIndex)
        => UTF8_NAMES.GetBytes(chars, charIndex, charCount, bytes, byteIndex);

    public override int GetCharCount(byte[] bytes, int index, int count) => For(bytes, index, count).GetCharCount(bytes, index, count);

    public override int GetChars(byte[] bytes, int byteIndex, int byteCount, char[] chars, int charIndex)
        => For(bytes, byteIndex, byteCount).GetChars(bytes, byteIndex, byteCount, chars, charIndex);

    public override string GetString(byte[] bytes, int index, int count) => For(bytes, index, count).GetString(bytes, index, count);

    public override int GetMaxByteCount(int charCount) => UTF8_NAMES.GetMaxByteCount(charCount);

    public override int GetMaxCharCount(int byteCount) => Math.Max(UTF8_NAMES.GetMaxCharCount(byteCount), GBK_NAMES.GetMaxCharCount(byteCount));

    private static Encoding For(byte[] bytes, int index, int count)
    {
        if (Utf8.IsValid(bytes.AsSpan(index, count)))
            return UTF8_NAMES;
        try
        {
            GBK_NAMES.GetCharCount(bytes, index, count);
            return GBK_NAMES;
        }
        catch (DecoderFallbackException)
        {
            return Latin1;
        }
    }
}
