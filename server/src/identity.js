// @ts-check
// Login tokens: <payload>.<sig>, payload = base64url(JSON {"id","type","exp"}), sig = base64url(HMAC-SHA256(key, payload)).
import crypto from 'node:crypto';

/** @param {string} key @param {string} message */
export function sign(key, message) {
  return crypto.createHmac('sha256', Buffer.from(key, 'utf8')).update(message, 'ascii').digest('base64url');
}

/** Constant-time comparison of two base64url texts. @param {string} a @param {string} b */
export function sameSignature(a, b) {
  const x = Buffer.from(a, 'utf8');
  const y = Buffer.from(b, 'utf8');
  return x.length === y.length && crypto.timingSafeEqual(x, y);
}

/**
 * @param {string} key
 * @param {{id: string, type: number, ttlSeconds?: number, now?: number}} o
 */
export function mintToken(key, { id, type, ttlSeconds = 3600, now = Math.floor(Date.now() / 1000) }) {
  const payload = Buffer.from(JSON.stringify({ id, type, exp: now + ttlSeconds }), 'utf8').toString('base64url');
  return `${payload}.${sign(key, payload)}`;
}

/**
 * Why the token does not prove (id, type), or null when it does.
 * @param {string} key
 * @param {unknown} token
 * @param {string} id
 * @param {number} type
 * @param {number} [now] unix seconds
 */
export function tokenProblem(key, token, id, type, now = Date.now() / 1000) {
  if (typeof token !== 'string' || token.length === 0) return 'no token';
  if (token.length > 2048) return 'token too long';
  const parts = token.split('.');
  if (parts.length !== 2 || !/^[A-Za-z0-9_-]+$/.test(parts[0]) || !/^[A-Za-z0-9_-]+$/.test(parts[1])) return 'malformed token';
  if (!sameSignature(sign(key, parts[0]), parts[1])) return 'bad signature';
  let claims;
  try {
    claims = JSON.parse(Buffer.from(parts[0], 'base64url').toString('utf8'));
  } catch {
    return 'malformed payload';
  }
  if (typeof claims !== 'object' || claims === null) return 'malformed payload';
  if (claims.id !== id) return 'token names another id';
  if (claims.type !== type) return 'token names another login type';
  if (typeof claims.exp !== 'number' || !(claims.exp > now)) return 'token expired';
  return null;
}
