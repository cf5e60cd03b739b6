namespace QZ.Client.resources;

/// Authored state of an effect template, restored when a pooled effect is reused. The engine's
/// effects are drawn simply and keep no emitter or trail state between uses, so restoring the
/// transform tree is the whole reset.
public class EffectOfflineData : OfflineDataBase
{
}
