using Trivora.Platform;

namespace Trivora.Topics;

/// <summary>Marks a topic button with the topic number it opens (the topics table's "ID" minus 1).</summary>
public sealed class TopicSelectButton : Behaviour
{
    public int Topic;
}
