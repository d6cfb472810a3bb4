namespace Trivora.Topics;

// The profile panel lives on the topic selection screen, in the layer the topic layout keeps for it.
public static partial class TopicSelectLayout
{
    static partial void BuildProfilePanel(Context ctx) => Trivora.Account.ProfileLayout.Build(ctx.ProfileParent);
}
