/*
 * Pins how ObscuredInt and ObscuredLong behave in JSON and in memory. A value converts implicitly
 * into a masked form, is serialized as a key and a hidden number, and must convert back to the
 * same plain value, even after another engine has configured a different key. The remaining tests
 * cover accepted and refused JSON shapes, and check that equality, hashing and arithmetic follow
 * the plain number rather than the masked one.
 */
using System.Text.Json;

namespace Platform.Tests.Storage;

public class ObscuredTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void ObscuredInt_is_stored_as_a_nested_pair_and_reads_back_exactly(int value)
    {
        ObscuredInt o = value;
        var json = JsonSerializer.Serialize(o);

        using var doc = JsonDocument.Parse(json);
        var key = doc.RootElement.GetProperty("currentCryptoKey").GetInt32();
        var hidden = doc.RootElement.GetProperty("hiddenValue").GetInt32();
        // Also rules out a zero key, because value ^ 0 would store the number in the open.
        Assert.NotEqual(value, hidden);
        // XOR undoes itself, so the stored pair is enough to recover the value without any process
        // state.
        Assert.Equal(value, key ^ hidden);
        Assert.Equal(value, (int)JsonSerializer.Deserialize<ObscuredInt>(json));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(2147483648L)]
    [InlineData(1099511627776L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-5L)]
    public void ObscuredLong_is_stored_as_a_nested_pair_and_reads_back_exactly(long value)
    {
        ObscuredLong o = value;
        var json = JsonSerializer.Serialize(o);

        using var doc = JsonDocument.Parse(json);
        Assert.NotEqual(value, doc.RootElement.GetProperty("hiddenValue").GetInt64());
        Assert.Equal(value, (long)JsonSerializer.Deserialize<ObscuredLong>(json));
    }

    [Fact]
    public void Bare_numbers_and_unknown_members_are_accepted()
    {
        Assert.Equal(42, (int)JsonSerializer.Deserialize<ObscuredInt>("42"));
        // Five thousand million exceeds the 32-bit range, which shows that the bare number is read
        // as a long.
        Assert.Equal(5_000_000_000L, (long)JsonSerializer.Deserialize<ObscuredLong>("5000000000"));
        // The unknown member is ignored and the pair decides: 5 ^ 6 is 101 ^ 110 in binary, which
        // gives 011, or 3.
        Assert.Equal(3, (int)JsonSerializer.Deserialize<ObscuredInt>("{\"fakeValue\":9,\"currentCryptoKey\":5,\"hiddenValue\":6}"));
    }

    [Theory]
    [InlineData("\"12\"")]
    [InlineData("{\"currentCryptoKey\":5}")]
    [InlineData("5000000000")]
    [InlineData("{\"currentCryptoKey\":1,\"hiddenValue\":5000000000}")]
    [InlineData("1.5")]
    public void Texts_that_are_not_a_32_bit_number_are_refused(string json)
    {
        // The rows fail for different reasons: a quoted number, a pair without its hidden half,
        // values above 2147483647 either bare or inside the pair, and a fraction.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<ObscuredInt>(json));
    }

    [Fact]
    public void Stored_values_read_back_under_another_process_key()
    {
        var a = new Engine(new EngineOptions { ResourcesRoot = Path.GetTempPath() });
        ObscuredKey.Configure(a, "install A");
        var json = JsonSerializer.Serialize(new[] { (ObscuredLong)123456789012L, (ObscuredLong)(-3L) });
        var b = new Engine(new EngineOptions { ResourcesRoot = Path.GetTempPath() });
        // Reconfiguring between writing and reading proves that the stored text does not depend on
        // the key configured at read time.
        ObscuredKey.Configure(b, "install B");
        var back = JsonSerializer.Deserialize<ObscuredLong[]>(json)!;
        Assert.Equal(new long[] { 123456789012L, -3L }, back.Select(v => (long)v));
    }

    [Fact]
    public void Equal_values_look_different_in_memory()
    {
        ObscuredInt a = 500, b = 500;
        // The same number converted twice must give different masks, so equality and hash codes
        // below cannot be taken from HiddenValue.
        Assert.NotEqual(a.HiddenValue, b.HiddenValue);
        Assert.NotEqual(500, a.HiddenValue);
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Arithmetic_and_comparison_go_through_the_plain_value()
    {
        ObscuredInt level = 5;
        level++;
        level += 10;
        // 5, plus 1, plus 10.
        Assert.True(level == 16);
        Assert.True(level < 20);
        long widened = level;
        Assert.Equal(16L, widened);

        ObscuredLong gold = int.MaxValue;
        gold += 1;
        // One above int.MaxValue: the sum must be carried out in 64 bits and not wrap to a
        // negative number.
        Assert.Equal(2147483648L, (long)gold);
        gold--;
        Assert.True(gold == int.MaxValue);
        Assert.Equal("2147483647", gold.ToString());
        // A default value has gone through no conversion, yet must equal a converted zero.
        Assert.Equal(default(ObscuredLong), (ObscuredLong)0L);
    }
}
