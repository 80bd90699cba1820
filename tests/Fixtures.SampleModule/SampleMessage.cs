/*
 * Carries one text that is filled in even when nobody sets it.
 */
using Framework.Events;

namespace Fixtures.SampleModule;

/// <summary>A downloaded event message.</summary>
public sealed class SampleMessage : IEventMessage
{
    public string Text { get; set; } = "from the sample module";
}
