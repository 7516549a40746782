using System.Numerics;
using HeroRings.Network.Protocol;

namespace HeroRings.Network.Tests;

public sealed class ValueCodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, 0, -1, int.MinValue, int.MaxValue, long.MinValue, 1.5f, float.NaN, -0.25, "", "gust123",
        "ünïcødé ✓", new Vector2(1, -2), new Vector3(500, 500, 0), new Quaternion(0, 0, 0.7071f, 0.7071f),
        new byte[] { 0, 255, 7 }, new object?[] { 1, "a", null, new object?[] { 2.5f } },
        new[] { 3, -4, 5 }, new[] { "x", "y" }, new[] { Vector3.One, Vector3.Zero }, Array.Empty<float>(),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_supported_value_comes_back_equal_and_of_the_same_type(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        var r = new PacketReader(w.Written);
        var back = ValueCodec.Read(ref r);

        Assert.Equal(0, r.Remaining);
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(value, back);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void The_check_walks_every_value_exactly_as_far_as_the_codec_reads_it(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        w.WriteByte(42);
        var r = new PacketReader(w.Written);
        string? problem = ValueCheck.Value(ref r, ValueBounds.Default);

        Assert.Equal(1, r.Remaining);
        // NaN is the one value of the list that no peer may send.
        Assert.Equal(value is float.NaN, problem is not null);
    }

    public static TheoryData<object?, bool> Bounded => new()
    {
        { new Vector3(10_000, -10_000, 0), true },
        { new Vector3(10_000.5f, 0, 0), false },
        { new Vector3(0, 0, float.NegativeInfinity), false },
        { new Vector2(float.NaN, 0), false },
        { Quaternion.Normalize(new Quaternion(1, 2, 3, 4)), true },
        { new Quaternion(0, 0, 0, 1.005f), true },
        { new Quaternion(0, 0, 0, 1.02f), false },
        { default(Quaternion), false },
        { double.NaN, false },
        { float.MaxValue, true },
        { new object?[] { 1, new object?[] { "a", new[] { Vector3.One, new Vector3(1e9f, 0, 0) } } }, false },
        { new object?[] { float.PositiveInfinity, 2 }, false },
        { new[] { 1.0, 2.0 }, true },
    };

    [Theory]
    [MemberData(nameof(Bounded))]
    public void Non_finite_numbers_far_positions_and_rotations_off_unit_length_are_named(object? value, bool accepted)
    {
        var w = new PacketWriter();
        ValueCodec.WriteList(w, [value, "after"]);
        var r = new PacketReader(w.Written);
        string? problem = ValueCheck.List(ref r, ValueBounds.Default);

        Assert.Equal(0, r.Remaining);
        if (accepted)
            Assert.Null(problem);
        else
            Assert.StartsWith("value 0: ", problem);
    }

    [Fact]
    public void A_type_the_network_cannot_carry_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => ValueCodec.Write(new PacketWriter(), DateTime.Now));
        Assert.Contains("DateTime", e.Message);
        Assert.False(ValueCodec.IsSupported(new object?[] { 1, Guid.Empty }));
    }

    [Theory]
    [InlineData(new byte[] { (byte)ValueTag.Int })]
    [InlineData(new byte[] { (byte)ValueTag.String, 10, 65 })]
    [InlineData(new byte[] { 99 })]
    [InlineData(new byte[] { (byte)ValueTag.String, 2, 0xC3, 0x28 })]
    [InlineData(new byte[] { 11, 1, 11, 1, 11, 1, 11, 1, 11, 1, 11, 1, 0 })]
    [InlineData(new byte[] { (byte)ValueTag.TypedArray, (byte)ValueTag.Array, 0 })]
    [InlineData(new byte[] { (byte)ValueTag.Bool, 2 })]
    [InlineData(new byte[] { (byte)ValueTag.Array, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData(new byte[] { (byte)ValueTag.TypedArray, 77, 1, 0 })]
    [InlineData(new byte[] { (byte)ValueTag.Int, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    public void Broken_input_fails_with_a_protocol_error_and_nothing_else(byte[] bytes)
    {
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Read(ref r);
        });
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCheck.Value(ref r, ValueBounds.Default);
        });
    }

    [Fact]
    public void Texts_and_lists_over_the_limits_are_refused_when_written()
    {
        Assert.Throws<ProtocolException>(() => ValueCodec.Write(new PacketWriter(), new string('x', Limits.MaxStringBytes + 1)));
        Assert.Throws<ProtocolException>(() => ValueCodec.WriteList(new PacketWriter(), new object?[Limits.MaxArguments + 1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(-64)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Variable_length_integers_round_trip_and_small_ones_take_one_byte(int value)
    {
        var w = new PacketWriter();
        w.WriteVarInt(value);
        var r = new PacketReader(w.Written);
        Assert.Equal(value, r.ReadVarInt());
        if (value is >= -64 and <= 63)
            Assert.Equal(1, w.Length);
    }
}
