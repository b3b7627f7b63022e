// @ts-check
// Settings come from four places, the nearer one winning: command line > environment > settings file > defaults.
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import crypto from 'node:crypto';
import { fileURLToPath } from 'node:url';

const here = path.dirname(fileURLToPath(import.meta.url));
export const serverRoot = path.resolve(here, '..');

/**
 * Every setting: [name, type, default, help]. The command line spells a name with dashes (--rate-gameaction-per-s),
 * the environment as SANAM_ + upper case (SANAM_RATE_GAMEACTION_PER_S), the settings file as the name itself.
 * @type {Array<[string, 'int'|'num'|'bool'|'str'|'json', any, string]>}
 */
export const SETTINGS = [
  ['port', 'int', 3000, 'TCP port to listen on (0 = a free port)'],
  ['host', 'str', '127.0.0.1', 'address to listen on'],
  ['data', 'str', '', 'data folder (database, secrets); default $XDG_DATA_HOME/sanam-server or ~/.local/share/sanam-server'],
  ['storage', 'str', '', 'database: sqlite (a file in the data folder, one machine) or pg (PostgreSQL at database_url, shared by several processes); default pg when database_url is set, else sqlite'],
  ['database_url', 'str', '', 'PostgreSQL connection URL, postgres://user:password@host:port/db (secret: never logged)'],
  ['server_id', 'str', '', 'this process among those sharing one database (each its own, e.g. host:port); a restart gives up the open matches of its own ID only'],
  ['db_pool_size', 'int', 10, 'PostgreSQL connections a process keeps at most'],
  ['redis_url', 'str', '', 'Redis URL, redis://[:password@]host:port[/db]: set, this process is one of several sharing that Redis and the database (rooms, one queue, match owners); empty: a single process (secret: never logged)'],
  ['redis_prefix', 'str', 'sanam:', 'prefix of every Redis key and stream of this cluster (several clusters may share one Redis)'],
  ['cluster_lease_ms', 'int', 3000, 'a process of the cluster not heard from for this long counts as gone: the others take over its matches'],
  ['catalogue', 'str', '', 'card catalogue JSON; default ../content/catalogue/cards.json relative to server/'],
  ['settings', 'str', '', 'optional JSON settings file with any of these settings'],
  ['dev', 'bool', false, 'dev mode: accept bare login IDs without a token and client-supplied match decks'],
  ['token_key', 'str', '', 'login token key (secret; else SANAM_TOKEN_KEY or <data>/secrets.json)'],
  ['store_key', 'str', '', 'store receipt key (secret; else SANAM_STORE_KEY or <data>/secrets.json)'],
  ['version', 'str', '0.02', 'game version answered to "version"'],
  ['max_http_buffer_bytes', 'int', 65536, 'largest accepted message'],
  ['ping_interval_s', 'num', 25, 'transport heartbeat interval'],
  ['ping_timeout_s', 'num', 20, 'transport heartbeat time-out'],
  // economy
  ['pack_types', 'json', { 1: { currency: 'gold', price: 100 }, 2: { currency: 'diamond', price: 10 } }, 'moneytype -> {currency, price}'],
  ['pack_size', 'int', 7, 'cards per pack'],
  ['pack_odds', 'json', { c: 70, u: 25, r: 5 }, 'rarity weights of a pack card'],
  ['products', 'json', { '10_diamond': 10, '70_diamond': 70, '120_diamond': 120 }, 'store product -> diamonds'],
  ['reward_video_diamonds', 'int', 5, 'diamonds per finished reward video'],
  ['reward_video_cooldown_s', 'num', 600, 'least time between two paid reward videos'],
  ['reward_video_daily_cap', 'int', 10, 'paid reward videos per account per UTC day'],
  ['starter_gold', 'int', 300, 'gold of a new account'],
  ['starter_diamond', 'int', 0, 'diamonds of a new account'],
  ['starter_designs', 'int', 10, 'distinct common designs in the starter collection'],
  ['starter_copies', 'int', 4, 'copies of each starter design'],
  ['deck_slots', 'int', 3, 'deck slots of a new account'],
  ['deck_max_cards', 'int', 80, 'sanity cap on cards in one deck while editing'],
  ['pvp_win_gold', 'int', 20, 'online win reward'],
  ['pvp_loss_gold', 'int', 10, 'online loss reward'],
  ['ai_win_gold', 'int', 10, 'AI win reward'],
  ['ai_loss_gold', 'int', 5, 'AI loss reward'],
  ['min_pvp_turns', 'int', 3, 'turns an online match must reach before it pays'],
  ['pvp_daily_cap', 'int', 30, 'paid online results per account per UTC day'],
  ['pvp_pair_daily_cap', 'int', 5, 'paid online matches per pair of accounts per UTC day'],
  ['ai_min_interval_s', 'num', 60, 'least time between two paid AI results (and after login)'],
  ['ai_daily_cap', 'int', 30, 'paid AI results per account per UTC day'],
  // time-outs
  ['peer_ready_timeout_s', 'num', 30, 'a paired player that is not ready by then dissolves the pair'],
  ['disconnect_grace_s', 'num', 60, 'a player gone this long from a running match forfeits (until then it can resume)'],
  ['spectators_per_match', 'int', 50, 'sockets that may watch one running match at once'],
  ['turn_inactivity_s', 'num', 180, 'no relayed action for this long while a side holds the turn: that side forfeits'],
  ['referee_turn_strict', 'bool', false, 'drop "TurnAndPhase" from the side not holding the turn (default: log only)'],
  // rate limits (token buckets per socket)
  ['rate_gameaction_per_s', 'num', 50, 'gameaction events per second'],
  ['rate_gameaction_burst', 'num', 100, 'gameaction burst'],
  ['rate_effect_per_s', 'num', 10, 'playerdoneeffect / requestnumbereffect per second'],
  ['rate_effect_burst', 'num', 30, 'playerdoneeffect / requestnumbereffect burst'],
  ['rate_statehash_per_s', 'num', 120, 'statehash events per second'],
  ['rate_statehash_burst', 'num', 240, 'statehash burst'],
  ['rate_other_per_s', 'num', 10, 'every other event per second'],
  ['rate_other_burst', 'num', 30, 'every other event burst'],
  ['account_create_per_min', 'num', 30, 'new accounts per remote address per minute'],
  ['account_create_burst', 'num', 60, 'new accounts per remote address burst'],
  ['max_connections', 'int', 20000, 'connections accepted at once'],
  ['log_level', 'str', 'info', 'info or warn'],
  ['metrics_token', 'str', '', 'bearer token a scraper elsewhere reads /metrics with (secret; empty: /metrics answers this machine only)'],
  // replays
  ['replay_verifier', 'json', [], 'command that checks each finished match: an argument list run without a shell, the log file added last, e.g. ["dotnet","/path/Sanam.App.dll","replay","--verify"] (exit 0 reproduces, 1 departs); [] = off'],
  ['replay_verify_parallel', 'int', 2, 'checks of finished matches run at once; the others wait'],
  ['replay_verify_timeout_s', 'num', 120, 'a check still running after this long is stopped and stored as an error'],
];

const BY_NAME = new Map(SETTINGS.map((s) => [s.at(0), s]));

/** @param {string} name */
const cliName = (name) => '--' + name.replaceAll('_', '-');
/** @param {string} name */
const envName = (name) => 'SANAM_' + name.toUpperCase();
/** Names the environment knows by an older, shorter spelling. */
const ENV_ALIASES = { data: 'SANAM_DATA_DIR', dev: 'SANAM_DEV_MODE', database_url: 'DATABASE_URL', redis_url: 'REDIS_URL' };

export function helpText() {
  const lines = ['usage: node src/main.js [options]', '', 'Options (command line > environment > settings file > defaults):'];
  for (const [name, type, def, help] of SETTINGS) {
    const env = /** @type {any} */ (ENV_ALIASES)[name] ?? envName(name);
    const shown = type === 'json' ? JSON.stringify(def) : type === 'bool' ? '' : ` (default ${def === '' ? 'see text' : def})`;
    lines.push(`  ${cliName(name)}${type === 'bool' ? '' : ' V'}  ${env}  ${help}${shown}`);
  }
  lines.push('  --help  this text');
  return lines.join('\n');
}

/**
 * @param {string} name
 * @param {unknown} raw
 */
function convert(name, raw) {
  const setting = BY_NAME.get(name);
  if (!setting) throw new Error(`unknown setting "${name}"`);
  const type = setting[1];
  if (type === 'str') return String(raw);
  if (type === 'bool') {
    if (typeof raw === 'boolean') return raw;
    const t = String(raw).toLowerCase();
    if (['1', 'true', 'yes', 'on'].includes(t)) return true;
    if (['0', 'false', 'no', 'off', ''].includes(t)) return false;
    throw new Error(`setting "${name}" wants a boolean, got "${raw}"`);
  }
  if (type === 'json') {
    if (typeof raw === 'object' && raw !== null) return raw;
    return JSON.parse(String(raw));
  }
  const n = Number(raw);
  if (!Number.isFinite(n) || (type === 'int' && !Number.isInteger(n))) throw new Error(`setting "${name}" wants a number, got "${raw}"`);
  return n;
}

/**
 * @param {string[]} argv
 * @param {NodeJS.ProcessEnv} env
 * @returns {{ help: boolean, values: Record<string, any> }}
 */
export function loadSettings(argv, env) {
  /** @type {Record<string, any>} */
  const cli = {};
  let help = false;
  for (let i = 0; i < argv.length; i++) {
    const arg = argv[i];
    if (arg === '--help' || arg === '-h') { help = true; continue; }
    if (!arg.startsWith('--')) throw new Error(`unexpected argument "${arg}"`);
    let [key, value] = arg.slice(2).split(/=(.*)/s, 2);
    const name = key.replaceAll('-', '_');
    const setting = BY_NAME.get(name);
    if (!setting) throw new Error(`unknown option "${arg}" (see --help)`);
    if (value === undefined) {
      if (setting[1] === 'bool') value = 'true';
      else if (i + 1 < argv.length) value = argv[++i];
      else throw new Error(`option "${arg}" wants a value`);
    }
    cli[name] = convert(name, value);
  }
  /** @type {Record<string, any>} */
  const fromEnv = {};
  for (const [name] of SETTINGS) {
    const key = /** @type {any} */ (ENV_ALIASES)[name] ?? envName(name);
    if (env[key] !== undefined && env[key] !== '') fromEnv[name] = convert(name, env[key]);
  }
  const settingsFile = cli.settings ?? fromEnv.settings ?? '';
  /** @type {Record<string, any>} */
  const fromFile = {};
  if (settingsFile) {
    const parsed = JSON.parse(fs.readFileSync(settingsFile, 'utf8'));
    if (typeof parsed !== 'object' || parsed === null || Array.isArray(parsed)) throw new Error('the settings file must hold a JSON object');
    for (const [k, v] of Object.entries(parsed)) fromFile[k] = convert(k, v);
  }
  /** @type {Record<string, any>} */
  const values = {};
  for (const [name, , def] of SETTINGS) values[name] = cli[name] ?? fromEnv[name] ?? fromFile[name] ?? structuredClone(def);
  if (!values.data) {
    const base = env.XDG_DATA_HOME || path.join(os.homedir(), '.local', 'share');
    values.data = path.join(base, 'sanam-server');
  }
  if (!values.catalogue) values.catalogue = path.resolve(serverRoot, '..', 'content', 'catalogue', 'cards.json');
  return { help, values };
}

/**
 * Secrets that were not given are made once and kept in <data>/secrets.json, readable by the owner only.
 * @param {Record<string, any>} values
 */
export function resolveSecrets(values) {
  fs.mkdirSync(values.data, { recursive: true, mode: 0o700 });
  if (values.token_key && values.store_key) return;
  const file = path.join(values.data, 'secrets.json');
  /** @type {{token_key?: string, store_key?: string}} */
  let stored = {};
  if (fs.existsSync(file)) stored = JSON.parse(fs.readFileSync(file, 'utf8'));
  let changed = false;
  for (const k of /** @type {const} */ (['token_key', 'store_key'])) {
    if (!stored[k]) { stored[k] = crypto.randomBytes(32).toString('hex'); changed = true; }
  }
  if (changed) {
    const tmp = file + '.tmp';
    fs.writeFileSync(tmp, JSON.stringify(stored, null, 1) + '\n', { mode: 0o600 });
    fs.renameSync(tmp, file);
  }
  values.token_key ||= stored.token_key;
  values.store_key ||= stored.store_key;
}
