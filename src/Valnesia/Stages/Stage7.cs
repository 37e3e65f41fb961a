namespace Valnesia;

public sealed class Stage7 : UnbuiltStage
{
}
