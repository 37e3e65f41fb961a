namespace Valnesia;

public sealed class Stage11 : UnbuiltStage
{
}
