/*
 * Checks Angles.WrapRadians against MathF.IEEERemainder by a full turn, first on chosen edge cases
 * and then on many random angles. Raw bits are compared, so even the sign of a zero has to match.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Core;

public class AnglesTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-3.1415925f)]
    [InlineData(3.1415927f)]   // half a turn: the tie goes to the even multiple
    [InlineData(-3.1415927f)]
    [InlineData(3.1415930f)]
    [InlineData(6.2831855f)]
    [InlineData(-9.5f)]
    [InlineData(40f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void WrappingMatchesTheIeeeRemainderToTheBit(float radians) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(MathF.IEEERemainder(radians, MathF.Tau)), BitConverter.SingleToInt32Bits(Angles.WrapRadians(radians)));

    [Fact]
    public void WrappingMatchesTheIeeeRemainderOverManyAngles()
    {
        Assert.True(float.IsNegative(Angles.WrapRadians(-0f)));
        // The fixed seed repeats the same angles on every run.
        var rng = new Random(5);
        for (int i = 0; i < 100_000; i++)
        {
            // Spreads the angles over two full turns either way, from -4π to 4π.
            float a = (rng.NextSingle() - 0.5f) * 8f * MathF.PI;
            Assert.Equal(BitConverter.SingleToInt32Bits(MathF.IEEERemainder(a, MathF.Tau)), BitConverter.SingleToInt32Bits(Angles.WrapRadians(a)));
        }
    }
}
