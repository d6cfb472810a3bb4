using Trivora.Platform;
using Trivora.Topics;

namespace Trivora.Shell;

public static partial class Screens
{
    static partial void RegisterTopicSelect(Engine engine) => TopicSelectLayout.Register(engine);
}
