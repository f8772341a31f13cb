/*
 * Pins the exact output of the Well512 generator, so that a given seed keeps producing the same
 * sequence. The tests cover the layers in turn: the raw step from a known state, the SplitMix64
 * generator, the state a seed produces, and the scaling of words to floats and ranges. Static
 * helpers such as WordToFloat and ScaleToInt are called directly, because edge draws would be hard
 * to reach through a seed. Each draw advances the state, so the order and number of calls matter
 * within a test.
 */
using Vantrel.Maths.Random;

namespace Vantrel.Tests.Util;

public class Well512Tests
{
    /// <summary>
    /// Sixteen distinct non-zero words make a step that reads the wrong slot show up in the result.
    /// </summary>
    private static uint[] Words1To16()
    {
        uint[] words = new uint[16];
        for (int k = 0; k < 16; k++)
        {
            words[k] = (uint)(k + 1);
        }
        return words;
    }

    [Fact]
    public void StepsFromWordsOneToSixteenMatchTheRecurrence()
    {
        var random = new Well512(0);
        // Overwrites the seeded state, so the seed passed to the constructor has no influence on
        // the expected words.
        random.SetState(Words1To16(), 0);

        Assert.Equal(0xA07C007Au, random.NextUint());
        Assert.Equal(0x91DC0D3Au, random.NextUint());
        Assert.Equal(0x2CD8253Eu, random.NextUint());
        // The index moves down by one per draw and wraps within 16 slots: 0, 15, 14, 13.
        Assert.Equal(13u, random.Index);
    }

    [Fact]
    public void SeedingGeneratorMatchesPublishedSplitMix64Output()
    {
        var g = new SplitMix64(1234567);

        Assert.Equal(6457827717110365317UL, g.NextUlong());
        Assert.Equal(3203168211198807973UL, g.NextUlong());
        Assert.Equal(9817491932198370423UL, g.NextUlong());
        Assert.Equal(4593380528125082431UL, g.NextUlong());
        Assert.Equal(16408922859458223821UL, g.NextUlong());
    }

    // Worked out independently of this code from the seeding rules; pins the state across runs and runtimes.
    public static TheoryData<uint, uint[]> SeededStates => new()
    {
        {
            42u,
            new uint[]
            {
                0x2F3C429B, 0x33D70DE3, 0xFEA26E3F, 0x0B222BAB, 0xA28B7B06, 0x00CF20AE, 0x89B6F2BD, 0xBA999E3A,
                0x5A37AEA2, 0xEFC29A9F, 0xCC4B3040, 0xBF6FCEF1, 0x71495502, 0x9CEAABBF, 0xF80CD5EB, 0x0BE57B89,
            }
        },
        {
            0xFFFFFFFFu,
            new uint[]
            {
                0xFCD36AAD, 0xBC34E77E, 0x71A599C4, 0x305D37A3, 0xFBF80A3D, 0x6C0978E4, 0x5007155A, 0x7F03A63C,
                0xB2DC0D54, 0xC99DA110, 0xF89576F8, 0x873B80F6, 0x2F299B22, 0xEFA289C4, 0xA001D1DA, 0x7CB28B9A,
            }
        },
    };

    [Theory]
    [MemberData(nameof(SeededStates))]
    public void SeedingFillsAFixedStateAndStartsAtTheLowFourBits(uint seed, uint[] expected)
    {
        var random = new Well512(seed);

        Assert.Equal(expected, random.State.ToArray());
        // The starting index is the seed modulo 16: 42 gives 10 and 0xFFFFFFFF gives 15.
        Assert.Equal(seed & 15, random.Index);
        Assert.Equal(seed, random.Seed);
    }

    [Fact]
    public void SeedFortyTwoGivesKnownWordsThenKnownRangeDraws()
    {
        // Stepped by hand from the seeded state above, so every shift and mix of the step is exercised.
        var random = new Well512(42);

        Assert.Equal(new[] { 0x52079F0Du, 0x10D48658u, 0x40F6BDD0u, 0x2948B57Au },
            new[] { random.NextUint(), random.NextUint(), random.NextUint(), random.NextUint() });
        // These draws continue from the four words above, so they use the fifth to seventh words
        // of the sequence; reordering the assertions would change the values.
        Assert.Equal(new[] { -2.63182592f, -3.31795835f, 0.425684929f },
            new[] { random.Range(-3.5f, 8f), random.Range(-3.5f, 8f), random.Range(-3.5f, 8f) });
    }

    [Fact]
    public void SameSeedGivesTheSameSequenceThroughEveryOperation()
    {
        var first = new Well512(123456789);
        var second = new Well512(5);
        // Assigning Seed must discard the state built from 5 and match construction with the same
        // seed.
        second.Seed = 123456789;

        // Both generators make the same calls in lockstep, so an operation that consumed a
        // different number of words on one side would also upset the later comparisons.
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(first.NextUint(), second.NextUint());
            Assert.Equal(first.NextInt(), second.NextInt());
            Assert.Equal(first.NextFloat(), second.NextFloat());
            Assert.Equal(first.Range(-3.5f, 8f), second.Range(-3.5f, 8f));
            Assert.Equal(first.Range(-10, 10), second.Range(-10, 10));
            Assert.Equal(first.Range(3u, 900u), second.Range(3u, 900u));
        }
    }

    [Fact]
    public void ReseedingRefillsTheStateAndResetsTheIndex()
    {
        var random = new Well512(77);
        // Taken as a copy before the draws, since they change the state in place.
        uint[] fresh = random.State.ToArray();
        random.NextUint();
        random.NextUint();

        random.Seed = 77;

        Assert.Equal(fresh, random.State.ToArray());
        Assert.Equal(77u & 15, random.Index);
    }

    [Fact]
    public void AnUnseededGeneratorIsInTheStateItsOwnSeedGives()
    {
        var random = new Well512();
        var replay = new Well512(random.Seed);

        // A self-chosen seed differs from run to run, so only its range is checked: the top bit is
        // clear. Reading it back is enough to replay the sequence.
        Assert.True(random.Seed < 0x8000_0000u);
        Assert.Equal(replay.State.ToArray(), random.State.ToArray());
        Assert.Equal(replay.Index, random.Index);
    }

    /// <summary>
    /// A float holds 24 significant bits, so words just below 2^32 are 256 apart once converted.
    /// 0xFFFFFF80 lies halfway and rounds up to 2^32, giving exactly 1; 0xFFFFFF7F rounds down and
    /// gives 0.99999994. The upper end is therefore inclusive.
    /// </summary>
    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0x8000_0000u, 0.5f)]
    [InlineData(0xFFFF_FF80u, 1f)]
    [InlineData(0xFFFF_FFFFu, 1f)]
    [InlineData(0xFFFF_FF7Fu, 0.99999994f)]
    public void WordsMapToFloatsByRoundingThenScaling(uint word, float expected) => Assert.Equal(expected, Well512.WordToFloat(word));

    [Fact]
    public void NextIntReadsTheAllOnesWordAsMinusOne()
    {
        // With every other word 0 the step returns e ^ (e << 2) of word 15, all ones for 0x33333333.
        uint[] words = new uint[16];
        words[15] = 0x33333333;
        var random = new Well512(0);
        random.SetState(words, 0);

        // The word's bits are reinterpreted as signed, not scaled or masked.
        Assert.Equal(-1, random.NextInt());
    }

    /// <summary>
    /// The scaled sum is truncated, not floored: -5 + 0.05 * 10 is -4.5 and becomes -4. Reversed
    /// bounds are not swapped but walk downwards: 10 + 0.25 * -10 is 7.5 and becomes 7.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0f, 0)]
    [InlineData(0, 10, 0.99999994f, 9)]
    [InlineData(0, 10, 1f, 10)]
    [InlineData(-5, 5, 0f, -5)]
    [InlineData(-5, 5, 0.05f, -4)]
    [InlineData(-5, 5, 0.55f, 0)]
    [InlineData(10, 0, 0.25f, 7)]
    public void IntegerRangeTruncatesTowardZero(int min, int max, float draw, int expected) => Assert.Equal(expected, Well512.ScaleToInt(min, max, draw));

    /// <summary>
    /// Reversed bounds need a negative span, which unsigned subtraction would wrap; 10 down to 0
    /// with a draw of 1 must land on 0. The last row has bounds beyond the range of int.
    /// </summary>
    [Theory]
    [InlineData(0u, 10u, 1f, 10u)]
    [InlineData(0u, 10u, 0.99999994f, 9u)]
    [InlineData(10u, 0u, 1f, 0u)]
    [InlineData(4_000_000_000u, 4_294_967_295u, 0f, 4_000_000_000u)]
    public void UnsignedRangeTruncatesAndStopsAtZero(uint min, uint max, float draw, uint expected) => Assert.Equal(expected, Well512.ScaleToUint(min, max, draw));

    [Fact]
    public void IntegerRangeOfZeroToTenStaysBelowTenForOrdinaryDraws()
    {
        var random = new Well512(99);
        // Eleven slots, because a draw that rounds to 1 yields 10 itself. The loop below requires
        // only 0 to 9, as 10 comes from just the top 128 of the 2^32 words.
        bool[] seen = new bool[11];
        for (int i = 0; i < 10_000; i++)
        {
            int value = random.Range(0, 10);
            Assert.InRange(value, 0, 10);
            seen[value] = true;
        }
        for (int v = 0; v < 10; v++)
        {
            Assert.True(seen[v], $"value {v} never drawn");
        }
    }

    [Fact]
    public void EveryRangeFormDrawsExactlyOneWord()
    {
        var reference = new Well512(2024);
        var random = new Well512(2024);

        random.Range(1f, 2f);
        random.Range(1, 2);
        random.Range(1u, 2u);
        reference.NextUint();
        reference.NextUint();
        reference.NextUint();

        // Comparing the fourth word detects a range form that drew none or more than one, since
        // the two sequences would then be out of step.
        Assert.Equal(reference.NextUint(), random.NextUint());
    }
}
