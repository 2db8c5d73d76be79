/*
 * Writes one planned value into a member of a target object, reporting an argument or state
 * exception instead of letting it end the build.
 */
namespace VrArcade.Engine.SceneFiles;

/// <summary>One written member of a component or plain object and the value to give it.</summary>
internal sealed class FieldBinding(MemberAccess member, ValuePlan value, BindingSite site)
{
    public MemberAccess Member => member;

    public ValuePlan Value => value;

    public BindingSite Site => site;

    public void Apply(object target, BuildContext context)
    {
        object? made = value.Create(context, site);
        // A null for a non-nullable value type leaves the member as it was: an int is skipped, an
        // int? is set to null.
        if (made is null && Member.Type.IsValueType && Nullable.GetUnderlyingType(Member.Type) is null)
        {
            return;
        }
        try
        {
            member.Set(target, made);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            context.Report(site.Describe($"the value is refused: {e.Message}"));
        }
    }
}
