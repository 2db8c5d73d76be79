using VrArcade.Engine.SceneFiles;

namespace VrArcade.Engine.Tests.SceneFiles;

public class MemberAccessTests
{
    [Theory]
    [InlineData(nameof(Sample.Count))]
    [InlineData(nameof(Sample.Label))]
    public void Reflection_and_compiled_accessors_read_and_write_the_same_member(string name)
    {
        MemberAccess access = MemberAccess.Find(typeof(Sample), name)!;
        var sample = new Sample();
        object value = name == nameof(Sample.Count) ? 7 : "seven";
        access.Set(sample, value);
        Assert.Equal(value, access.Get(sample));

        access.Compile();
        Assert.True(access.IsCompiled);
        object other = name == nameof(Sample.Count) ? 8 : "eight";
        access.Set(sample, other);
        Assert.Equal(other, access.Get(sample));
    }

    [Fact]
    public void A_setter_that_throws_throws_its_own_exception_before_and_after_compiling()
    {
        MemberAccess access = MemberAccess.Find(typeof(Sample), nameof(Sample.Checked))!;
        Assert.Throws<ArgumentOutOfRangeException>(() => access.Set(new Sample(), -1));
        access.Compile();
        Assert.Throws<ArgumentOutOfRangeException>(() => access.Set(new Sample(), -1));
    }

    [Fact]
    public void A_struct_is_written_in_its_box_before_and_after_compiling()
    {
        MemberAccess access = MemberAccess.Find(typeof(Pair), nameof(Pair.Left))!;
        object boxed = new Pair();
        access.Set(boxed, 3);
        Assert.Equal(3, ((Pair)boxed).Left);
        access.Compile();
        access.Set(boxed, 4);
        Assert.Equal(4, ((Pair)boxed).Left);
    }

    public sealed class Sample
    {
        private int _checked;

        public int Count;

        public string Label { get; set; } = "";

        public int Checked
        {
            get => _checked;
            set => _checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    public struct Pair
    {
        public int Left;
    }
}
